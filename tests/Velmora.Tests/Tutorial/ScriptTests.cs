/*
 * Checks the tutorial script twice over: the authored steps must be playable, and the parser and
 * loader must cope with odd input. The step test loads the catalogue before the tutorial, rebuilds
 * each step's grid in the private Board, drops the step's piece on its target and counts the lines
 * that become full. Board holds its own fit and line rules, so a mistake in the game's board code
 * cannot hide a mistake in the script. The other tests feed short JSON texts to the parser, or a
 * broken asset in a temporary folder to the loader.
 */
using System.Text.Json;
using Velmora.Data;
using Velmora.Pieces;
using Velmora.Tests.Data;

namespace Velmora.Tests.Tutorial;

public class ScriptTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void Each_authored_step_clears_lines_when_its_piece_lands_on_the_target(int step, int expectedLines)
    {
        var fixture = new CatalogueFixture();
        var loading = fixture.AddLoading();
        loading.LoadData();
        loading.LoadTutorial();
        Assert.Equal(3, fixture.Game.listTutorial.Count);
        var module = fixture.Game.listTutorial[step];

        Assert.Equal(64, module.grid.Length);
        Assert.Equal(3, module.startBlock.Length);
        Assert.InRange(module.startBlockMovePos, 1, 3);
        // The move position counts the three slots from 1, so position 2 reads startBlock[1].
        var id = module.startBlock[module.startBlockMovePos - 1];
        Assert.InRange(id, 0, fixture.Game.Catalogue.Shapes.Count - 1);
        var board = new Board(module.grid);
        // With no full line before the drop, the lines counted afterwards are the work of this
        // piece alone.
        Assert.Equal(0, board.FullLines());

        var covered = board.Place(fixture.Game.Catalogue.Shapes[id], module.endBlockMovePosX, module.andBlockMovePosY);

        // Both lists are sorted first, since the marks are gathered in grid order and the covered
        // cells in shape order.
        Assert.Equal(board.Marked.Order(), covered.Order());
        Assert.True(expectedLines == board.FullLines(), "after the drop:\n" + board);
    }

    [Fact]
    public void Keys_may_come_in_any_order()
    {
        const string Json = """
            {"tutorial":[{"andBlockMovePosY":7,"text":"t","startBlock":[-1,3,-1],"endBlockMovePosX":4,"startBlockMovePos":2,"grid":[1,2]}]}
            """;

        // The two-cell grid passes because the parser does not insist on 64 cells; the board size
        // is checked only for the authored script.
        var step = Assert.Single(TutorialScript.Parse(Json));

        Assert.Equal((7, 4, 2, "t"), (step.andBlockMovePosY, step.endBlockMovePosX, step.startBlockMovePos, step.text));
        Assert.Equal([-1, 3, -1], step.startBlock);
        Assert.Equal([1, 2], step.grid);
    }

    [Fact]
    public void Text_that_is_not_a_script_is_refused()
    {
        Assert.ThrowsAny<JsonException>(() => TutorialScript.Parse("{\"tutorial\":{}}"));
        Assert.Empty(TutorialScript.Parse("null"));
    }

    [Fact]
    public void A_broken_script_logs_one_line_and_leaves_no_steps()
    {
        var assets = Directory.CreateTempSubdirectory("velmora-bad-tutorial");
        try
        {
            Directory.CreateDirectory(Path.Combine(assets.FullName, "data"));
            File.WriteAllText(Path.Combine(assets.FullName, LoadingControl.TutorialAsset), "{\"tutorial\":[{\"grid\":");
            var fixture = new CatalogueFixture(assetsRoot: assets.FullName);
            // A leftover step is planted first, so an empty list afterwards shows that the failed
            // load replaced it.
            fixture.Game.listTutorial = [new TutorialModule()];
            var loading = fixture.AddLoading(table: string.Empty, cubes: []);

            loading.LoadTutorial();

            Assert.Empty(fixture.Game.listTutorial);
            Assert.Contains("Tutorial", Assert.Single(fixture.LogLines.Lines));
        }
        finally
        {
            assets.Delete(recursive: true);
        }
    }

    /// <summary>The step's board, with the fit and line rules applied here independently of the game's board code.</summary>
    private sealed class Board
    {
        private readonly bool[,] filled = new bool[8, 8];

        public Board(int[] grid)
        {
            for (var x = 0; x < 8; x++)
            {
                for (var y = 0; y < 8; y++)
                {
                    // The grid runs column by column: cell (3, 5) is at index 3 * 8 + 5 = 29. A
                    // value of 2 marks a target and leaves the cell empty.
                    filled[x, y] = grid[(x * 8) + y] == 1;
                    if (grid[(x * 8) + y] == 2)
                    {
                        Marked.Add((x, y));
                    }
                }
            }
        }

        public List<(int X, int Y)> Marked { get; } = [];

        /// <summary>Places the piece anchored on (x, y) and returns the cells it covers; fails when it does not fit.</summary>
        public List<(int X, int Y)> Place(int[,] shape, int x, int y)
        {
            var covered = new List<(int X, int Y)>();
            for (var i = 0; i < 5; i++)
            {
                for (var j = 0; j < 5; j++)
                {
                    if (shape[i, j] == 1)
                    {
                        covered.Add((x + i - 2, y + j - 2));
                    }
                }
            }

            // The whole piece is checked before any cell is filled, so the failure text shows the
            // board as it was before the drop.
            Assert.All(covered, cell =>
            {
                Assert.InRange(cell.X, 0, 7);
                Assert.InRange(cell.Y, 0, 7);
                Assert.False(filled[cell.X, cell.Y], $"cell {cell} is taken:\n{this}");
            });
            foreach (var (cx, cy) in covered)
            {
                filled[cx, cy] = true;
            }

            return covered;
        }

        /// <summary>
        /// Rows and columns are counted apart, so a cell that completes one of each gives 2.
        /// </summary>
        public int FullLines() =>
            Enumerable.Range(0, 8).Count(y => Enumerable.Range(0, 8).All(x => filled[x, y])) +
            Enumerable.Range(0, 8).Count(x => Enumerable.Range(0, 8).All(y => filled[x, y]));

        public override string ToString() =>
            string.Join("\n", Enumerable.Range(0, 8).Select(y => string.Concat(Enumerable.Range(0, 8).Select(x => filled[x, y] ? '#' : Marked.Contains((x, y)) ? 'o' : '.'))));
    }
}
