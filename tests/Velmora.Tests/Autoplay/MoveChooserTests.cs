/*
 * Checks which move the bot's MoveChooser picks for a board and the pieces on offer. Hand-made
 * boards pin down single preferences: completed lines, no holes, a free three by three room, and a
 * draw by seed between equal moves. The random test compares the choice with LegalMoves, a plain
 * search over the anchors of the board, which relies on Covered for the fit and on FullLines for
 * the count. Boards are 64-bit masks with one bit per cell, written in the tests as eight text
 * rows.
 */
using Velmora.Autoplay;
using Velmora.Board;
using Velmora.Data;
using Velmora.Pieces;
using Velmora.Platform;
using static Velmora.Tests.TestSupport.TestPieces;

namespace Velmora.Tests.Autoplay;

public class MoveChooserTests
{
    /// <summary>
    /// Rows, the ids on offer, then the expected anchor column, anchor row and number of lines. The
    /// anchor is the centre of the piece's five by five matrix, not its top left cell: the bar
    /// filling columns 2 to 5 is placed at x = 3.
    /// </summary>
    public static TheoryData<string[], int[], int, int, int> LineClears => new()
    {
        {
            // The one gap of row 3.
            ["........", "........", "........", "###.####", "........", "........", "........", "........"],
            [OneCell], 3, 3, 1
        },
        {
            // (7, 0) completes row 0 and column 7 at once; (3, 5) only row 5.
            ["#######.", ".......#", ".......#", ".......#", ".......#", "###.####", ".......#", ".......#"],
            [OneCell], 7, 0, 2
        },
        {
            // The square closes rows 6 and 7; the single cell would close only row 2.
            ["........", "........", "##.#####", "........", "........", "........", "###..###", "###..###"],
            [OneCell, Square], 3, 6, 2
        },
        {
            // Only the bar across fills the gap of four; its anchor is the second cell of the bar.
            ["........", "........", "........", "........", "........", "........", "........", "##....##"],
            [BarAcross4, OneCell], 3, 7, 1
        },
    };

    [Theory]
    [MemberData(nameof(LineClears))]
    public void Takes_the_move_that_completes_the_most_lines(string[] rows, int[] ids, int x, int y, int lines)
    {
        var move = Chooser().Choose(Bits(rows), Offer(ids));

        Assert.Equal((x, y, lines), (move!.Value.X, move.Value.Y, move.Value.Lines));
    }

    /// <summary>
    /// In the second board rows 4 to 7 are full beforehand and count for nothing, as the piece adds
    /// no cell to them. (3, 3) lies in the corner between filled cells to its right and below.
    /// </summary>
    [Theory]
    [InlineData(new[] { "#.#.....", "........", "........", "........", "........", "........", "........", "........" }, 1, 0)]
    [InlineData(new[] { "....##.#", "....##.#", "....####", "....####", "########", "########", "########", "########" }, 3, 3)]
    public void Leaves_no_hole_where_another_place_is_as_good(string[] rows, int x, int y)
    {
        // Filling (1, 0) closes a gap instead of walling it in; filling (6, 0) would leave (6, 1) walled in.
        var move = Chooser().Choose(Bits(rows), Offer(OneCell))!.Value;

        Assert.Equal((x, y), (move.X, move.Y));
    }

    [Fact]
    public void Keeps_the_last_three_by_three_room_free_even_at_the_cost_of_a_hole()
    {
        // The other place is a gap of two, which a single cell turns into a hole.
        var rows = new[] { "...###.#", "...###.#", "...#####", "########", "########", "########", "########", "########" };

        var move = Chooser().Choose(Bits(rows), Offer(OneCell))!.Value;

        // The row is left open: (6, 0) and (6, 1) both spare the room in columns 0 to 2, and
        // neither completes a line.
        Assert.Equal((6, 0), (move.X, move.Lines));
    }

    [Fact]
    public void Gives_no_move_when_nothing_fits()
    {
        // The two empty cells lie in opposite corners, so a piece of two or more joined cells has
        // no place.
        var rows = new[] { "#.######", "########", "########", "########", "########", "########", "########", "#######." };

        Assert.Null(Chooser().Choose(Bits(rows), Offer(DominoAcross, Square, BarDown5)));
        Assert.Null(Chooser().Choose(Bits(rows), []));
    }

    [Fact]
    public void Never_offers_a_piece_without_cells()
    {
        var shapes = Catalogue();
        // A shape without cells collides with nothing, so a plain fit test would accept it at any
        // anchor. Added last, its id is shapes.Count - 1.
        shapes.Add(new int[5, 5]);
        var chooser = new MoveChooser(new PieceCatalogue(shapes).Pieces, 1);

        var move = chooser.Choose(0, [new OfferedPiece(0, shapes.Count - 1), new OfferedPiece(1, OneCell)]);

        Assert.Equal(1, move!.Value.Slot);
        Assert.Null(chooser.Choose(0, [new OfferedPiece(0, shapes.Count - 1)]));
    }

    [Fact]
    public void Equal_moves_are_drawn_from_the_seed()
    {
        // On an empty board the four corners are equally good places for a single cell.
        var picks = Enumerable.Range(0, 24).Select(seed => Chooser(seed).Choose(0, Offer(OneCell))!.Value).ToList();

        Assert.All(picks, move => Assert.True(move.X is 0 or 7 && move.Y is 0 or 7, $"({move.X}, {move.Y}) is not a corner"));
        Assert.True(picks.Select(move => (move.X, move.Y)).Distinct().Count() > 1, "every seed chose the same corner");
        // The same seed with a fresh chooser has to draw the same corner again.
        Assert.Equal(picks[5], Chooser(5).Choose(0, Offer(OneCell)));
    }

    [Fact]
    public void Chosen_moves_fit_and_count_their_lines_on_random_boards()
    {
        var pieces = AuthoredPieces();
        var shapes = pieces.Select(static piece => piece.Shape).ToList();
        var random = new Random(2024);
        var tried = 0;
        var withoutMove = 0;
        for (var round = 0; round < 400; round++)
        {
            var board = 0UL;
            // A new density for each round gives boards from nearly empty to nearly full, so that
            // rounds with and without a legal move both turn up.
            var density = random.NextDouble();
            for (var cell = 0; cell < 64; cell++)
            {
                if (random.NextDouble() < density)
                {
                    board |= 1UL << cell;
                }
            }

            // One to three pieces, and an id may come twice; the slot tells such twins apart.
            var ids = Enumerable.Range(0, random.Next(1, 4)).Select(_ => random.Next(shapes.Count)).ToArray();
            var offer = ids.Select((id, slot) => new OfferedPiece(slot, id)).ToArray();
            var move = new MoveChooser(pieces, round).Choose(board, offer);
            // Anchors run from 0 to 63, with x as the remainder and y as the quotient by 8: anchor
            // 26 is (2, 3).
            var anyFits = offer.Any(piece => Enumerable.Range(0, 64).Any(anchor => Covered(shapes[piece.BlockId], anchor % 8, anchor / 8, board) is not null));
            tried++;
            // Giving no move is right just when no offered piece fits anywhere.
            if (move is not { } chosen)
            {
                Assert.False(anyFits, $"no move chosen on a board where one fits (round {round})");
                withoutMove++;
                continue;
            }

            var cells = Covered(shapes[ids[chosen.Slot]], chosen.X, chosen.Y, board);
            Assert.NotNull(cells);
            Assert.Equal(FullLines(board | cells.Value, cells.Value), chosen.Lines);

            // Keeping every other offered piece placeable comes first, then the lines.
            var moves = LegalMoves(shapes, offer, board).ToList();
            var fewestStranded = moves.Min(m => m.Stranded);
            // Single also proves that the chosen move is among the legal ones, and is there once.
            var chosenMove = moves.Single(m => m.Slot == chosen.Slot && m.X == chosen.X && m.Y == chosen.Y);
            Assert.Equal(fewestStranded, chosenMove.Stranded);
            Assert.Equal(moves.Where(m => m.Stranded == fewestStranded).Max(m => m.Lines), chosen.Lines);
        }

        // Both outcomes must have occurred, or one half of the loop's checks never ran.
        Assert.InRange(withoutMove, 1, tried - 1);
    }

    internal static MoveChooser Chooser(int seed = 1) => new(new PieceCatalogue(Catalogue()).Pieces, seed);

    /// <summary>A board from eight rows, top first: '#' filled.</summary>
    internal static ulong Bits(string[] rows)
    {
        // Text is read as rows[y][x], so the row index comes first, while CellBit takes x first. A
        // character other than '#' leaves its cell empty.
        var bits = 0UL;
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                if (rows[y][x] == '#')
                {
                    bits |= BoardState.CellBit(x, y);
                }
            }
        }

        return bits;
    }

    /// <summary>
    /// The position in the list becomes the slot: for OneCell and Square, the square is in slot 1.
    /// </summary>
    private static OfferedPiece[] Offer(params int[] ids) => [.. ids.Select((id, slot) => new OfferedPiece(slot, id))];

    /// <summary>
    /// Builds the pieces from the game's own catalogue asset. The number columns, one for each
    /// level from 0 to HighestScoreLevel, stay at zero, since the test needs the shapes alone.
    /// </summary>
    private static IReadOnlyList<Piece> AuthoredPieces()
    {
        var text = File.ReadAllText(Path.Combine(Data.CatalogueFixture.AssetsRoot, LoadingControl.CatalogueAsset));
        var columns = Enumerable.Range(0, PieceCatalogue.HighestScoreLevel + 1).Select(static _ => new float[PieceCatalogue.MaxBlockCount]).ToArray();
        return PieceCatalogue.Build(CatalogueFiles.ReadShapes(text, new Log()), columns, new Log()).Pieces;
    }

    /// <summary>
    /// Yields the legal placements with the lines they complete and the number of other offered
    /// pieces that would fit nowhere afterwards.
    /// </summary>
    private static IEnumerable<(int Slot, int X, int Y, int Lines, int Stranded)> LegalMoves(List<int[,]> shapes, OfferedPiece[] offer, ulong board)
    {
        foreach (var piece in offer)
        {
            for (var anchor = 0; anchor < 64; anchor++)
            {
                if (Covered(shapes[piece.BlockId], anchor % 8, anchor / 8, board) is not { } cells)
                {
                    continue;
                }

                var after = board | cells;
                var cleared = after;
                for (var i = 0; i < 8; i++)
                {
                    var row = 0xFFUL << (8 * i);
                    var column = 0x0101010101010101UL << i;
                    // Fullness is tested on the board before clearing, not on the partly cleared
                    // one. Otherwise, once a full row was taken out, a full column crossing it
                    // would miss a cell and stay.
                    cleared &= (after & row) == row && (cells & row) != 0 ? ~row : ulong.MaxValue;
                    cleared &= (after & column) == column && (cells & column) != 0 ? ~column : ulong.MaxValue;
                }

                // Other pieces are tried on the cleared board, since a completed line makes room
                // for them. Comparing slots, not ids, keeps a second copy of the same shape in the
                // count.
                var stranded = offer.Count(other => other.Slot != piece.Slot
                    && !Enumerable.Range(0, 64).Any(a => Covered(shapes[other.BlockId], a % 8, a / 8, cleared) is not null));
                yield return (piece.Slot, anchor % 8, anchor / 8, FullLines(after, cells), stranded);
            }
        }
    }

    // Straight from the shape matrix, cell by cell: null when a filled cell is off the board or taken.
    private static ulong? Covered(int[,] shape, int x, int y, ulong board)
    {
        var cells = 0UL;
        for (var i = 0; i < 5; i++)
        {
            for (var j = 0; j < 5; j++)
            {
                if (shape[i, j] != 1)
                {
                    continue;
                }

                // The first matrix index runs across and the second down, with (2, 2) on the
                // anchor. At x = 3, a cell with i = 4 lands in column 5.
                int cx = x + i - 2, cy = y + j - 2;
                // The range test comes first, so CellBit is not asked for a cell off the board.
                if (cx is < 0 or > 7 || cy is < 0 or > 7 || (board & BoardState.CellBit(cx, cy)) != 0)
                {
                    return null;
                }

                cells |= BoardState.CellBit(cx, cy);
            }
        }

        return cells;
    }

    /// <summary>
    /// Counts rows and columns that are full and hold at least one placed cell. A cell at (7, 0)
    /// that completes row 0 and column 7 gives 2, while a line full before the move and not touched
    /// by it gives 0.
    /// </summary>
    private static int FullLines(ulong board, ulong placed)
    {
        var lines = 0;
        for (var i = 0; i < 8; i++)
        {
            var row = Enumerable.Range(0, 8).All(x => (board & BoardState.CellBit(x, i)) != 0) && Enumerable.Range(0, 8).Any(x => (placed & BoardState.CellBit(x, i)) != 0);
            var column = Enumerable.Range(0, 8).All(y => (board & BoardState.CellBit(i, y)) != 0) && Enumerable.Range(0, 8).Any(y => (placed & BoardState.CellBit(i, y)) != 0);
            lines += (row ? 1 : 0) + (column ? 1 : 0);
        }

        return lines;
    }
}
