/*
 * Compares three ways of making the same drop: the play screen's Place, the core's Apply, which
 * lists cells and clears, and ApplyMasks, which reports them as bit masks. RandomBoard makes the
 * starting boards from a seeded generator, so a failure repeats on the next run. The first test
 * also steps the screen frame by frame to compare when cleared cells empty, then compares the
 * saves. The second starts both core drops from copies of one board.
 */
using Velmora.Board;
using Velmora.Pieces;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Board;

/// <summary>The rules core against the board's drop on the play screen, on random crowded boards.</summary>
public class RulesAgreementTests
{
    /// <summary>
    /// Frames between the emptying of one cell of a cleared line and the next.
    /// </summary>
    private const int FramesPerClearStep = 4;

    [Fact]
    public void A_drop_on_the_core_places_scores_and_clears_as_the_play_screen_does()
    {
        var pieces = new PieceCatalogue(TestPieces.Catalogue()).Pieces;
        var random = new Random(10);
        var clearing = 0;
        // Allocated once outside the loop, because stack memory is released only when the method
        // returns.
        Span<BoardCell> places = stackalloc BoardCell[BoardState.CellCount];
        for (var round = 0; round < 60; round++)
        {
            var state = RandomBoard(random);
            var piece = pieces[random.Next(pieces.Count)];
            // Only the first count entries of places belong to this round; the rest may be left
            // from earlier ones.
            var count = state.FittingPlaces(piece, places);
            if (count == 0)
            {
                continue;
            }

            var anchor = places[random.Next(count)];
            var color = (BlockColor)random.Next(6);
            // The screen's board must be built from the state before Apply changes it below.
            var board = BoardFixture.FromRows(state.ToString().Split('\n'));

            var shown = board.Place(piece.Id, anchor.X, anchor.Y, color);
            var result = state.Apply(new Move(piece, anchor.X, anchor.Y, color));

            Assert.True(result.Fitted);
            Assert.Equal([result.Placed.Count > 0, result.Lines > 0], shown);
            // For gives null when there is no reward, which then counts as a bonus of 0.
            Assert.Equal(result.CellPoints + (ClearReward.For(result.Lines, 0)?.Bonus ?? 0), board.Control.Score);
            // EmptyingFrames also runs the board for 64 frames, so this must come before the save,
            // or cells still waiting to clear would be saved as occupied.
            Assert.Equal(ExpectedEmptyingFrames(result), EmptyingFrames(board, result));
            board.Control.InitDataAndSave();
            var savedBoard = new int[BoardState.CellCount];
            var savedColors = new int[BoardState.CellCount];
            state.WriteSaved(savedBoard, savedColors);
            Assert.Equal(savedBoard, board.Record.board);
            Assert.Equal(savedColors, board.Record.boardColor);
            clearing += result.Lines > 0 ? 1 : 0;
        }

        // Guards against a run that proves little: at least 10 of the 60 rounds must complete a
        // line.
        Assert.InRange(clearing, 10, 60);
    }

    [Fact]
    public void A_drop_as_masks_leaves_the_board_and_scores_as_the_listed_drop()
    {
        // The added piece has no filled cell, which tests a drop that has nothing to place.
        var pieces = new PieceCatalogue(TestPieces.Catalogue()).Pieces.Append(new Piece(99, new int[5, 5])).ToList();
        var random = new Random(11);
        var mostLines = 0;
        for (var round = 0; round < 40; round++)
        {
            var state = RandomBoard(random);
            foreach (var piece in pieces)
            {
                // Anchors one beyond every edge too, where nothing fits.
                for (var x = -1; x <= BoardState.Size; x++)
                {
                    for (var y = -1; y <= BoardState.Size; y++)
                    {
                        var move = new Move(piece, x, y, (BlockColor)random.Next(6));
                        // Both drops change their board, so each gets its own copy and the state
                        // stays intact for the next anchor.
                        var listedBoard = state.Copy();
                        var maskedBoard = state.Copy();

                        var listed = listedBoard.Apply(move);
                        var masked = maskedBoard.ApplyMasks(move);

                        // Joins the listed cells into one 64-bit mask, a bit per cell; a drop that
                        // places nothing gives 0.
                        var placed = listed.Placed.Aggregate(0UL, static (mask, cell) => mask | BoardState.CellBit(cell.X, cell.Y));
                        Assert.Equal(new DropMasks(placed, listed.Masks().Cleared, listed.Lines), masked);
                        Assert.Equal(Saved(listedBoard), Saved(maskedBoard));
                        mostLines = Math.Max(mostLines, masked.Lines);
                    }
                }
            }
        }

        // At least one drop must have completed two lines at once, so that joined clears are
        // compared too.
        Assert.InRange(mostLines, 2, ClearReward.MostLines);
    }

    // Crowded enough that drops often complete lines: whole rows and columns with one gap, over random cells.
    private static BoardState RandomBoard(Random random)
    {
        var state = new BoardState();
        // Between 0.3 and 0.8 of the cells are filled on average.
        var density = 0.3 + (0.5 * random.NextDouble());
        for (var x = 0; x < BoardState.Size; x++)
        {
            for (var y = 0; y < BoardState.Size; y++)
            {
                if (random.NextDouble() < density)
                {
                    state.Place(x, y, (BlockColor)random.Next(7));
                }
            }
        }

        // Adds zero, one or two nearly full lines. The cell at gap is skipped, so it stays as the
        // random fill left it.
        for (var line = random.Next(3); line > 0; line--)
        {
            var row = random.Next(2) == 0;
            var at = random.Next(BoardState.Size);
            var gap = random.Next(BoardState.Size);
            for (var k = 0; k < BoardState.Size; k++)
            {
                if (k != gap)
                {
                    state.Place(row ? k : at, row ? at : k, (BlockColor)random.Next(7));
                }
            }
        }

        return state;
    }

    // The occupied cells and every cell's colour, as the save holds them.
    private static string Saved(BoardState state)
    {
        var board = new int[BoardState.CellCount];
        var colors = new int[BoardState.CellCount];
        state.WriteSaved(board, colors);
        return $"{string.Concat(board)} {string.Concat(colors)}";
    }

    // A cell empties at the earliest step of the clears that list it; a wait of no time lasts until the next frame.
    private static string ExpectedEmptyingFrames(PlacementResult result)
    {
        var frames = new Dictionary<BoardCell, int>();
        foreach (var clear in result.Clears)
        {
            for (var k = 0; k < clear.Cells.Count; k++)
            {
                // Cell k is due at frame 4k, but not before 1: the first cell empties at frame 1,
                // the second at 4, the eighth at 28. A cell third in one clear and sixth in
                // another has 8 and 20, and Min keeps 8.
                var frame = Math.Max(1, k * FramesPerClearStep);
                frames[clear.Cells[k]] = Math.Min(frames.GetValueOrDefault(clear.Cells[k], int.MaxValue), frame);
            }
        }

        return Listed(frames);
    }

    private static string EmptyingFrames(BoardFixture board, PlacementResult result)
    {
        var cells = result.Clears.SelectMany(static clear => clear.Cells).Distinct().ToList();
        var frames = new Dictionary<BoardCell, int>();
        // 64 frames go well past frame 28, when the eighth cell of a line is due.
        for (var frame = 1; frame <= 64; frame++)
        {
            board.Step();
            foreach (var cell in cells)
            {
                if (!board.Cell(cell.X, cell.Y).HaveBlockCell)
                {
                    // TryAdd keeps the first frame at which the cell was seen empty. A cell that
                    // never empties gets no entry, so the lists differ and the test fails.
                    frames.TryAdd(cell, frame);
                }
            }
        }

        return Listed(frames);
    }

    /// <summary>
    /// Sorts by x, then y, because the two dictionaries are filled in different orders. A cell (2,
    /// 5) emptied at frame 4 reads "2,5@4".
    /// </summary>
    private static string Listed(Dictionary<BoardCell, int> frames) =>
        string.Join(' ', frames.OrderBy(static entry => entry.Key.X).ThenBy(static entry => entry.Key.Y).Select(static entry => $"{entry.Key.X},{entry.Key.Y}@{entry.Value}"));
}
