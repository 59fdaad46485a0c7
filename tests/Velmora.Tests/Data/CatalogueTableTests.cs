/*
 * Feeds small comma-separated tables to SpawnWeightTable.Read and checks which cells of the weight
 * columns it fills. The caller owns ten column arrays, indexed by block id, and Read writes into
 * them. Columns fills them with a marker beforehand, so a skipped cell can be told from a written
 * one. The log passed to Read ends in a recording sink, which shows whether a problem was reported
 * or passed over silently.
 */
using Velmora.Pieces;
using Velmora.Platform;

namespace Velmora.Tests.Data;

public class CatalogueTableTests
{
    // Marks a value the table must not have written.
    private const float Untouched = -7f;

    private readonly RecordingLogSink lines = new();
    private readonly Log log = new();

    public CatalogueTableTests() => log.AddSink(lines);

    /// <summary>
    /// The first line is skipped even when it holds numbers, and so is the first field of a line.
    /// In "h\n3,1.5,2" the 3 is therefore a label, and 1.5 lands in column 0. An empty line still
    /// uses up its id, so "c,3" after it feeds id 2.
    /// </summary>
    [Theory]
    [InlineData("9,9.5,9\nfirst,1.5", 0, 0, 1.5f)]
    [InlineData("h\na,1\n\nc,3", 0, 0, 1f)]
    [InlineData("h\na,1\n\nc,3", 1, 0, Untouched)]
    [InlineData("h\na,1\n\nc,3", 2, 0, 3f)]
    [InlineData("h\n3,1.5,2", 0, 0, 1.5f)]
    [InlineData("h\n3,1.5,2", 0, 1, 2f)]
    [InlineData("h\n3,1.5,2", 0, 2, Untouched)]
    [InlineData("h\n3,1.5,2", 0, 9, Untouched)]
    [InlineData("h\nx,1,2,3,4,5,6,7,8,9,10,11", 0, 9, 10f)]
    [InlineData("h\r\nx,0.25,4\r\ny,2\r\n", 0, 1, 4f)]
    [InlineData("h\r\nx,0.25,4\r\ny,2\r\n", 1, 0, 2f)]
    [InlineData("h\nx,1.5 ,3\t", 0, 0, 1.5f)]
    [InlineData("h\nx,1.5 ,3\t", 0, 1, 3f)]
    [InlineData("h\nx,.5,7.", 0, 0, 0.5f)]
    [InlineData("h\nx,.5,7.", 0, 1, 7f)]
    [InlineData("h\nlabel only", 0, 0, Untouched)]
    public void Line_k_feeds_block_id_k_minus_1_field_by_field(string table, int id, int column, float expected)
    {
        var columns = Columns(capacity: 4);

        SpawnWeightTable.Read(table, columns, log);

        Assert.Equal(expected, columns[column][id]);
        Assert.Empty(lines.Lines);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData(" 1.5")]
    [InlineData("-1")]
    [InlineData("1.5.2")]
    [InlineData("1e2")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("\r")]
    public void A_field_that_is_not_a_number_leaves_its_column_and_logs_its_place(string field)
    {
        var columns = Columns(capacity: 4);

        // The bad field sits between good values, which shows that reading goes on after it: the 2
        // behind it still reaches column 1.
        SpawnWeightTable.Read("h\nx,1\ny," + field + ",2", columns, log);

        Assert.Equal(Untouched, columns[0][1]);
        Assert.Equal(1f, columns[0][0]);
        Assert.Equal(2f, columns[1][1]);
        Assert.Contains("line 2 field 1", Assert.Single(lines.Lines));
    }

    [Fact]
    public void Lines_past_the_last_block_id_are_ignored_with_one_log_line()
    {
        var columns = Columns(capacity: 2);

        SpawnWeightTable.Read("h\na,1\nb,2\nc,3\nd,4\n", columns, log);

        // Ids 0 and 1 fill both places, so the lines for c and d are counted together in one
        // message.
        Assert.Equal([1f, 2f], columns[0]);
        Assert.Contains("2 line(s) after line 2 ignored", Assert.Single(lines.Lines));
    }

    [Fact]
    public void A_full_table_ending_in_a_line_feed_ignores_nothing()
    {
        var columns = Columns(capacity: 2);

        SpawnWeightTable.Read("h\na,1\nb,2\n", columns, log);

        Assert.Equal([1f, 2f], columns[0]);
        Assert.Empty(lines.Lines);
    }

    private static float[][] Columns(int capacity) =>
        [.. Enumerable.Range(0, 10).Select(_ => Enumerable.Repeat(Untouched, capacity).ToArray())];
}
