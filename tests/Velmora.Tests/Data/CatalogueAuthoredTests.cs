/*
 * Reads the shipped shape catalogue and spawn weight table as text and checks the authored values
 * themselves, not the reader. Shapes must be well formed and distinct, the table must line up with
 * them, and the weights must add up and favour larger pieces as the level rises. ReadColumns,
 * Cells and IsConnected supply the numbers that the assertions compare.
 */
using System.Text.Json;
using Velmora.Data;
using Velmora.Pieces;
using Velmora.Platform;

namespace Velmora.Tests.Data;

/// <summary>Checks of the shipped catalogue and weight table, which catch authoring slips.</summary>
public class CatalogueAuthoredTests
{
    /// <summary>
    /// Both texts are read once, when the class is initialized. If an asset is missing, that step
    /// throws and the tests here fail together.
    /// </summary>
    private static readonly string CatalogueText = File.ReadAllText(Path.Combine(CatalogueFixture.AssetsRoot, LoadingControl.CatalogueAsset));
    private static readonly string TableText = File.ReadAllText(Path.Combine(CatalogueFixture.AssetsRoot, LoadingControl.SpawnWeightsAsset));

    [Fact]
    public void Every_shape_is_five_rows_of_five_cells_connected_and_around_the_anchor()
    {
        var lines = new RecordingLogSink();
        var log = new Log();
        log.AddSink(lines);

        var cubes = CatalogueFiles.ReadShapes(CatalogueText, log);

        Assert.Empty(lines.Lines);
        // The lower bound also rules out the single-cell fallback that the reader returns for
        // unreadable text; the upper one is the number of shapes a build accepts.
        Assert.InRange(cubes.Length, 2, LoadingControl.MaxBlockCount);
        Assert.All(cubes, (cube, id) =>
        {
            Assert.Equal(5, cube.Rows.Count);
            Assert.All(cube.Rows, row => Assert.Equal(5, row.Cells.Count));
            var cells = Cells(cube);
            // Has to come before the connection check, which starts from the first cell and would
            // throw on an empty list.
            Assert.True(cells.Count > 0, $"shape {id} is empty");
            Assert.True(IsConnected(cells), $"shape {id} falls apart");
            // The figure's extent must reach column 2, though the centre cell itself may be empty.
            // A shape filling just columns 0 and 1 fails, as its maximum of 1 is below 2.
            Assert.True(cells.Min(c => c.A) <= 2 && cells.Max(c => c.A) >= 2, $"shape {id} lies beside the anchor column");
            Assert.True(cells.Min(c => c.B) <= 2 && cells.Max(c => c.B) >= 2, $"shape {id} lies beside the anchor row");
        });
        // The key includes the position in the grid, so the same figure moved by one cell counts
        // as a different shape.
        var distinct = cubes.Select(cube => string.Join("/", cube.Rows.Select(r => string.Concat(r.Cells)))).Distinct();
        Assert.Equal(cubes.Length, distinct.Count());
    }

    [Fact]
    public void The_table_has_one_line_per_shape_labelled_with_its_name_and_reads_cleanly()
    {
        var names = ShapeNames();
        var lines = TableText.Split('\n');

        // Weights go to shapes by position, so a line out of order would give a shape its
        // neighbour's weights without any error. Comparing the labels catches that.
        Assert.Equal(names, lines.Skip(1).Take(names.Length).Select(line => line.Split(',')[0]));
        Assert.All(lines.Skip(1 + names.Length), line => Assert.True(string.IsNullOrWhiteSpace(line)));
        // A label and ten weights, one for each column that ReadColumns provides.
        Assert.All(lines.Skip(1).Take(names.Length), line => Assert.Equal(11, line.Split(',').Length));
        var log = new Log();
        var sink = new RecordingLogSink();
        log.AddSink(sink);
        ReadColumns(out _, log);
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void Each_column_sums_to_100_and_every_shape_comes_up_from_the_start()
    {
        var columns = ReadColumns(out var count);

        Assert.All(columns, column => Assert.Equal(100f, column.Sum(), 0.01f));
        Assert.All(columns[0].Take(count), percent => Assert.True(percent > 0));
    }

    [Fact]
    public void Pieces_grow_larger_on_average_as_the_score_rises()
    {
        var columns = ReadColumns(out var count);
        var cubes = CatalogueFiles.ReadShapes(CatalogueText, new Log());
        var sizes = cubes.Select(cube => Cells(cube).Count).ToArray();

        // The expected number of cells per piece, weighted by percent. Half single cells and half
        // three-cell pieces would give (50 * 1 + 50 * 3) / 100 = 2.
        var meanSizes = columns.Select(column => Enumerable.Range(0, count).Sum(id => column[id] * sizes[id]) / 100f).ToArray();

        for (var level = 1; level < meanSizes.Length; level++)
        {
            Assert.True(meanSizes[level] >= meanSizes[level - 1], $"level {level} deals smaller pieces than level {level - 1}");
        }

        Assert.True(meanSizes[^1] - meanSizes[0] > 0.5f, "the last column deals hardly larger pieces than the first");
    }

    private static string[] ShapeNames()
    {
        using var document = JsonDocument.Parse(CatalogueText);
        return [.. document.RootElement.GetProperty("shapes").EnumerateArray().Select(shape => shape.GetProperty("name").GetString()!)];
    }

    /// <summary>
    /// The columns have the full capacity, so slots from count onwards belong to no shape. They add
    /// nothing to a sum, but checks on single weights must stop at count.
    /// </summary>
    private static float[][] ReadColumns(out int count, Log? log = null)
    {
        count = ShapeNames().Length;
        var columns = Enumerable.Range(0, 10).Select(_ => new float[LoadingControl.MaxBlockCount]).ToArray();
        SpawnWeightTable.Read(TableText, columns, log ?? new Log());
        return columns;
    }

    /// <summary>
    /// Lists the filled cells as (column, row). It indexes a full five by five grid and throws on a
    /// shorter one, which is why the shape test checks the sizes first.
    /// </summary>
    private static List<(int A, int B)> Cells(PieceShape cube) =>
        [.. Enumerable.Range(0, 5).SelectMany(b => Enumerable.Range(0, 5).Where(a => cube.Rows[b].Cells[a] == 1).Select(a => (a, b)))];

    /// <summary>
    /// Flood fill from the first cell through side neighbours; corners do not connect. Add returns
    /// false for a cell already reached, so a cell is queued once and the loop ends. For (0,0) and
    /// (1,1) it reaches one cell of two and returns false.
    /// </summary>
    private static bool IsConnected(List<(int A, int B)> cells)
    {
        var reached = new HashSet<(int A, int B)> { cells[0] };
        var frontier = new Queue<(int A, int B)>(reached);
        while (frontier.Count > 0)
        {
            var (a, b) = frontier.Dequeue();
            foreach (var next in new[] { (a + 1, b), (a - 1, b), (a, b + 1), (a, b - 1) })
            {
                if (cells.Contains(next) && reached.Add(next))
                {
                    frontier.Enqueue(next);
                }
            }
        }

        return reached.Count == cells.Count;
    }
}
