/*
 * Checks how authored shapes and weights become a playable catalogue. Most tests pass a small
 * table and a few shapes to the fixture, which runs the loading step without a frame loop, and
 * then inspect the entries, matrices and weight sum. The later ones call the shape reader
 * directly, to pin down what it accepts, what it logs and what it falls back to.
 */
using Velmora.Data;
using Velmora.Pieces;
using Velmora.Platform;
using static Velmora.Tests.Data.CatalogueFixture;

namespace Velmora.Tests.Data;

public class CatalogueBuildTests
{
    /// <summary>
    /// The test framework creates a new instance of the class per test, so catalogue changes and
    /// log lines do not carry over.
    /// </summary>
    private readonly CatalogueFixture fixture = new();

    [Fact]
    public void Bands_run_from_1_in_catalogue_order_and_a_zero_weight_gets_an_empty_band()
    {
        fixture.AddBuiltLoading("h\na,1.5\nb,0\nc,2.25", SingleCell(), SingleCell(), SingleCell());

        var bands = fixture.Game.Catalogue.Entries.Select(e => (e.pos, e.percentNumMin, e.percentNumMax));
        // Weights count in hundredths: 1.5 fills 1 to 150 and 2.25 the next 225 numbers, 151 to
        // 375. The zero weight gets a maximum one below its minimum, so no number falls into it,
        // and the next band starts where it would have.
        Assert.Equal([(0, 1, 150), (1, 151, 150), (2, 151, 375)], bands);
        Assert.Equal(375f, fixture.Game.Catalogue.WeightSum);
    }

    [Fact]
    public void The_sum_keeps_the_fractions_that_the_bands_truncate()
    {
        fixture.AddBuiltLoading("h\na,0.005\nb,0.015", SingleCell(), SingleCell());

        // The weights come to 0.5 and 1.5 hundredths. Each band is cut to a whole width, 0 and 1,
        // while the sum adds the uncut values and reaches 2, one more than the last band's end.
        Assert.Equal([(1, 0), (1, 1)], fixture.Game.Catalogue.Entries.Select(e => (e.percentNumMin, e.percentNumMax)));
        Assert.Equal(2f, fixture.Game.Catalogue.WeightSum, 0.0001f);
    }

    [Fact]
    public void Value_a_of_authored_row_b_becomes_element_a_b_and_missing_cells_are_empty()
    {
        var firstRowOnly = Shape("01000", "00000", "00000", "00000", "00000");
        var shortShape = Shape("11", "1");
        // The filled cells lie in a sixth column and a sixth row, both outside the grid, so the
        // resulting matrix is empty.
        var overlong = Shape("000001", "00000", "00000", "00000", "00000", "11111");

        fixture.AddBuiltLoading("h", firstRowOnly, shortShape, overlong);

        var matrices = fixture.Game.Catalogue.Shapes;
        Assert.Equal(1, matrices[0][1, 0]);
        Assert.Equal(0, matrices[0][0, 1]);
        Assert.Equal(["11000", "10000", "00000", "00000", "00000"], RowsOf(matrices[1]));
        Assert.Equal(["00000", "00000", "00000", "00000", "00000"], RowsOf(matrices[2]));
        // Entries refer to the catalogue's own matrix and not to a copy of it.
        Assert.All(fixture.Game.Catalogue.Entries, e => Assert.Same(matrices[e.pos], e.grid));
    }

    [Fact]
    public void Rebanding_takes_the_given_column_and_leaves_the_score_level_alone()
    {
        var loading = fixture.AddBuiltLoading("h\na,1,2,3\nb,4,5,6", SingleCell(), SingleCell());
        // Moves the level away from 0 first; otherwise an unchanged level could not be told from
        // one that was reset.
        fixture.Game.Catalogue.LoadLevel(4);

        fixture.Game.Catalogue.Reband(loading.Percent300);

        // Percent300 is the third weight column, so the weights are 3 and 6 and the bands end at
        // 300 and 900.
        Assert.Equal([3f, 6f], fixture.Game.Catalogue.Entries.Select(e => e.percent));
        Assert.Equal([(1, 300), (301, 900)], fixture.Game.Catalogue.Entries.Select(e => (e.percentNumMin, e.percentNumMax)));
        Assert.Equal(900f, fixture.Game.Catalogue.WeightSum);
        Assert.Equal(4, fixture.Game.Catalogue.ScoreLevel);
    }

    [Fact]
    public void The_build_starts_again_from_Percent0_at_level_0()
    {
        var loading = fixture.AddBuiltLoading("h\na,1,2", SingleCell());
        fixture.Game.Catalogue.LoadLevel(1);

        loading.InitBlockData();

        Assert.Equal(0, fixture.Game.Catalogue.ScoreLevel);
        Assert.Equal(1f, Assert.Single(fixture.Game.Catalogue.Entries).percent);
        // A single shape after the second build shows that the lists are replaced and not appended
        // to.
        Assert.Single(fixture.Game.Catalogue.Shapes);
    }

    [Fact]
    public void Without_an_authored_catalogue_the_build_leaves_the_lists_as_they_were()
    {
        var loading = fixture.AddBuiltLoading("h\na,1", SingleCell());
        var before = fixture.Game.Catalogue;

        // Without shapes the second build must keep the same catalogue object, which the game and
        // the loading controller both hold.
        loading.DataCube = null;
        loading.InitBlockData();

        Assert.Same(before, fixture.Game.Catalogue);
        Assert.Same(before, loading.Catalogue);
        Assert.Single(fixture.Game.Catalogue.Entries);
    }

    [Fact]
    public void Shapes_past_the_96th_are_left_out_with_one_log_line()
    {
        // Two more than the limit of 96, which gives the 98 in the expected message.
        var cubes = Enumerable.Range(0, LoadingControl.MaxBlockCount + 2).Select(_ => SingleCell()).ToArray();

        fixture.AddBuiltLoading("h", cubes);

        Assert.Equal(LoadingControl.MaxBlockCount, fixture.Game.Catalogue.Shapes.Count);
        Assert.Equal(LoadingControl.MaxBlockCount, fixture.Game.Catalogue.Entries.Count);
        Assert.Contains("98 shapes authored", Assert.Single(fixture.LogLines.Lines));
    }

    [Fact]
    public void Catalogue_text_gives_one_row_of_values_per_authored_string()
    {
        var lines = new RecordingLogSink();

        // The reader keeps rows as short as they are written; filling up to five cells is left to
        // the build. A missing name or an empty row list is no reason to log.
        var cubes = CatalogueFiles.ReadShapes("""{"shapes":[{"name":"a","rows":["010","1"]},{"rows":[]}]}""", LogTo(lines));

        Assert.Equal(2, cubes.Length);
        Assert.Equal([[0, 1, 0], [1]], cubes[0].Rows.Select(r => r.Cells));
        Assert.Empty(cubes[1].Rows);
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_cell_that_is_neither_0_nor_1_counts_as_empty_and_logs_its_place()
    {
        var lines = new RecordingLogSink();

        var cubes = CatalogueFiles.ReadShapes("""{"shapes":[{"rows":["00000","01#00"]}]}""", LogTo(lines));

        Assert.Equal([0, 1, 0, 0, 0], cubes[0].Rows[1].Cells);
        // The place is counted from zero: the third character of the second row.
        Assert.Contains("shape 0 row 1 value 2", Assert.Single(lines.Lines));
    }

    /// <summary>
    /// Covers empty text, text cut off midway, a wrong root, a missing or wrongly typed list, rows
    /// that are not strings, and a list without shapes. The last is valid JSON but would leave
    /// nothing to deal.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"shapes\":[")]
    [InlineData("[]")]
    [InlineData("{\"pieces\":[]}")]
    [InlineData("{\"shapes\":{}}")]
    [InlineData("{\"shapes\":[{\"rows\":[1,0]}]}")]
    [InlineData("{\"shapes\":[]}")]
    public void Unreadable_catalogue_text_logs_one_line_and_gives_the_single_cell(string json)
    {
        var lines = new RecordingLogSink();

        var cubes = CatalogueFiles.ReadShapes(json, LogTo(lines));

        var only = Assert.Single(cubes);
        Assert.Equal(["00000", "00000", "00100", "00000", "00000"], only.Rows.Select(r => string.Concat(r.Cells)));
        Assert.Contains("Catalogue", Assert.Single(lines.Lines));
    }

    private static Log LogTo(RecordingLogSink sink)
    {
        var log = new Log();
        log.AddSink(sink);
        return log;
    }
}
