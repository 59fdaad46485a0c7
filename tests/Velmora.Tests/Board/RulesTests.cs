/*
 * Checks how a board accepts a piece, places it, clears the lines it completes, lists places that
 * fit and is saved, with boards given as text and cells written as "x,y" from the top left corner.
 * Drops go through Apply, which lists placed and cleared cells, and through ApplyMasks, which
 * reports them as 64-bit masks. One table of drops feeds both paths and the reuse of a kept
 * result, so the three must agree. Outcomes are mostly compared through ToString, with the
 * expected text parsed first so that both sides have the same layout.
 */
using System.Globalization;
using Velmora.Board;
using Velmora.Pieces;
using static Velmora.Tests.TestSupport.TestPieces;

namespace Velmora.Tests.Board;

/// <summary>The rules core on boards written as text: '.' empty, a digit a block of that colour, top row first.</summary>
public class RulesTests
{
    /// <summary>
    /// A constant because attribute arguments must be compile-time values; the theories below pass
    /// it straight to InlineData.
    /// </summary>
    private const string Empty = "........ ........ ........ ........ ........ ........ ........ ........";

    /// <summary>
    /// Indexed by the piece constants of TestPieces, so the order of the test catalogue matters: a
    /// moved entry would make the cases here drop another shape.
    /// </summary>
    private static readonly IReadOnlyList<Piece> Pieces = new PieceCatalogue(Catalogue()).Pieces;

    /// <summary>
    /// An all-zero 5 x 5 shape has no filled cell. It can't be an attribute argument, so the mask
    /// theory passes -1 to ask for it.
    /// </summary>
    private static readonly Piece NoCells = new(99, new int[5, 5]);

    /// <summary>
    /// The position is an anchor inside the shape, not always its left end. A five-cell bar covers
    /// x - 2 to x + 2, so x = 2 is the first that fits and x = 1 would need column -1. The square
    /// covers x to x + 1 and y to y + 1: beside the block at (2, 2) it fits at (0, 2), but (1, 1)
    /// reaches the block with its last cell.
    /// </summary>
    [Theory]
    [InlineData(Empty, BarAcross5, 2, 0, true)]
    [InlineData(Empty, BarAcross5, 1, 0, false)]
    [InlineData(Empty, BarAcross5, 6, 7, false)]
    [InlineData(Empty, BarDown5, 7, 1, false)]
    [InlineData(Empty, Square, 7, 7, false)]
    [InlineData(Empty, OneCell, 8, 0, false)]
    [InlineData(Empty, OneCell, 0, -1, false)]
    [InlineData("........ ........ ..0..... ........ ........ ........ ........ ........", Square, 0, 2, true)]
    [InlineData("........ ........ ..0..... ........ ........ ........ ........ ........", Square, 1, 2, false)]
    [InlineData("........ ........ ..0..... ........ ........ ........ ........ ........", Square, 2, 2, false)]
    [InlineData("........ ........ ..0..... ........ ........ ........ ........ ........", Square, 1, 1, false)]
    [InlineData("........ ........ ..0..... ........ ........ ........ ........ ........", Diagonal, 1, 3, false)]
    [InlineData("........ ........ ..0..... ........ ........ ........ ........ ........", Diagonal, 2, 3, true)]
    public void A_piece_fits_where_every_filled_cell_lands_on_an_empty_cell_of_the_board(string board, int piece, int x, int y, bool fits) =>
        Assert.Equal(fits, BoardState.Parse(board).Fits(Pieces[piece], x, y));

    /// <summary>
    /// Columns: board, piece, x, y, board afterwards, lines, clears. In the last, each group is the
    /// placed cell a clear starts from, a colon, then the cleared cells in order; " | " parts the
    /// groups and an empty string means no clear. Three theories read this table, so a changed row
    /// changes what they all expect.
    /// </summary>
    public static TheoryData<string, int, int, int, string, int, string> Drops => new()
    {
        {
            // The cross through (3, 3): the column top down, then the row without the cell, nearest first, left and up before right and down.
            "...0.... ...0.... ...0.... 000.0000 ...0.... ...0.... ...0.... ...0....", OneCell, 3, 3,
            Empty, 2,
            "3,3: 3,3 3,2 3,4 2,3 4,3 3,1 3,5 1,3 5,3 3,0 3,6 0,3 6,3 3,7 7,3"
        },
        {
            // A row alone clears outward from its gap.
            "........ ........ ........ ........ ........ 00000.00 ........ ........", OneCell, 5, 5,
            Empty, 1,
            "5,5: 5,5 4,5 6,5 3,5 7,5 2,5 1,5 0,5"
        },
        {
            // Two rows by one piece: each cell clears its own row.
            "........ ........ ........ 11111.11 11111.11 ........ ........ ........", DominoDown, 5, 3,
            Empty, 2,
            "5,3: 5,3 4,3 6,3 3,3 7,3 2,3 1,3 0,3 | 5,4: 5,4 4,4 6,4 3,4 7,4 2,4 1,4 0,4"
        },
        {
            // The first cell completes row 3; the second completes column 5 through it, as the row is emptied only once the piece is down.
            ".....2.. .....2.. .....2.. 22222.22 ........ .....2.. .....2.. .....2..", DominoDown, 5, 3,
            Empty, 2,
            "5,3: 5,3 4,3 6,3 3,3 7,3 2,3 1,3 0,3 | 5,4: 5,4 5,3 5,5 5,2 5,6 5,1 5,7 5,0"
        },
        {
            // No line: the cells stay, in the piece's colour.
            "........ ........ ........ ........ ........ ........ ........ 0000....", BarAcross3, 5, 7,
            "........ ........ ........ ........ ........ ........ ........ 0000444.", 0,
            ""
        },
        {
            // Cells off the completed column stay, in their colours.
            "1....... 1....... 1....... 1....... 1....... 1....... 1....... ......3.", OneCell, 0, 7,
            "........ ........ ........ ........ ........ ........ ........ ......3.", 1,
            "0,7: 0,7 0,6 0,5 0,4 0,3 0,2 0,1 0,0"
        },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_places_its_cells_and_clears_the_lines_they_complete_outward(string board, int piece, int x, int y, string after, int lines, string clears)
    {
        var state = BoardState.Parse(board);
        // No board in the table uses colour 4, so a 4 in the expected text can only come from this
        // piece.
        var move = new Move(Pieces[piece], x, y, BlockColor.BC_4);

        var result = state.Apply(move);

        Assert.True(result.Fitted);
        Assert.Equal(Pieces[piece].CellCount, result.CellPoints);
        Assert.Equal(lines, result.Lines);
        // Rebuilds the table's notation from the result, which makes the order of the clears and
        // of the cells within them part of the check, not just their membership.
        Assert.Equal(clears, string.Join(" | ", result.Clears.Select(static clear => $"{Text(clear.From)}: {string.Join(' ', clear.Cells.Select(Text))}")));
        // Proves that Apply changed the board itself, with the colours of the cells that stay.
        Assert.Equal(BoardState.Parse(after).ToString(), state.ToString());
    }

    // A kept result holds the last drop written into it only: after a drop that cleared two rows,
    // each drop of the table reads as it does in a fresh result.
    [Theory]
    [MemberData(nameof(Drops))]
    public void A_result_written_again_holds_only_the_last_drop(string board, int piece, int x, int y, string after, int lines, string clears)
    {
        var kept = new PlacementResult();
        // Leaves two clears of eight cells and two placed cells in the kept result. Anything the
        // next drop fails to reset would show up in the comparisons below.
        BoardState.Parse("........ ........ ........ 11111.11 11111.11 ........ ........ ........").Apply(new Move(Pieces[DominoDown], 5, 3, BlockColor.BC_1), kept);
        var state = BoardState.Parse(board);

        // The result belongs to the caller and not to a board, so it can be passed on to a drop on
        // a different one.
        state.Apply(new Move(Pieces[piece], x, y, BlockColor.BC_4), kept);

        Assert.True(kept.Fitted);
        Assert.Equal(Pieces[piece].CellCount, kept.CellPoints);
        Assert.Equal(lines, kept.Lines);
        Assert.Equal(clears, string.Join(" | ", kept.Clears.Select(static clear => $"{Text(clear.From)}: {string.Join(' ', clear.Cells.Select(Text))}")));
        Assert.Equal(BoardState.Parse(after).ToString(), state.ToString());
    }

    [Fact]
    public void A_drop_that_does_not_fit_empties_the_kept_result_and_the_shared_refusal_is_never_written()
    {
        var kept = new PlacementResult();
        var state = BoardState.Parse("........ ........ ........ ........ ........ ........ ........ 0000000.");
        // Fills the gap in the bottom row, so the kept result holds a placed cell and a clear
        // before the refusal, and the board is empty again.
        state.Apply(new Move(Pieces[OneCell], 7, 7, BlockColor.BC_2), kept);

        // Centred on x = 6 the bar would need columns 4 to 8, one past the edge, so it is refused
        // even on an empty board.
        state.Apply(new Move(Pieces[BarAcross5], 6, 0, BlockColor.BC_2), kept);

        Assert.False(kept.Fitted);
        Assert.Empty(kept.Placed);
        Assert.Empty(kept.Clears);
        Assert.Equal(0, kept.Lines);
        // The cell would fit at (0, 0), so the exception comes from the shared result given as the
        // target. The empty board checked below shows that it is thrown with no cell left behind.
        Assert.Throws<InvalidOperationException>(() => state.Apply(new Move(Pieces[OneCell], 0, 0, BlockColor.BC_2), PlacementResult.Refused));
        Assert.Empty(PlacementResult.Refused.Placed);
        Assert.Equal(0UL, state.Occupied);
    }

    // Every row and every column the piece covers, completed at once.
    [Theory]
    [InlineData(OneCell, 15)]
    [InlineData(DominoAcross, 22)]
    [InlineData(Square, 28)]
    [InlineData(BarAcross5, 43)]
    [InlineData(BarDown5, 43)]
    [InlineData(Diagonal, 28)]
    public void The_most_a_drop_of_a_piece_can_clear_is_its_rows_and_columns_together(int piece, int cells) =>
        Assert.Equal(cells, Pieces[piece].MostCleared);

    /// <summary>
    /// Runs the same table through the mask path. Masks carry no order, so only the set of cleared
    /// cells is compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_as_masks_places_and_clears_the_cells_of_the_listed_drop(string board, int piece, int x, int y, string after, int lines, string clears)
    {
        var state = BoardState.Parse(board);
        // Taken before the drop, as ApplyMasks changes the board; the placed mask must not overlap
        // it.
        var before = state.Occupied;

        var drop = state.ApplyMasks(new Move(Pieces[piece], x, y, BlockColor.BC_4));

        // Drops the "x,y:" heads and keeps the cells. A cell listed under two clears, such as 5,3
        // in the row and column case, becomes one bit in the mask.
        var listed = clears.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries).Where(static cell => !cell.EndsWith(':'));
        Assert.Equal(CellsOf(listed), drop.Cleared);
        Assert.Equal(lines, drop.Lines);
        Assert.Equal(Pieces[piece].CellCount, drop.CellPoints);
        Assert.Equal(0UL, drop.Placed & before);
        Assert.Equal(BoardState.Parse(after).ToString(), state.ToString());
    }

    /// <summary>
    /// A refusal and a piece without cells both give the default drop here, whereas Apply reports
    /// the piece without cells as fitted. On the full board the eight full rows also stay, since no
    /// placed cell completes them.
    /// </summary>
    [Theory]
    [InlineData("........ ........ ..3..... ........ ........ ........ ........ ........", Square, 2, 2)]
    [InlineData(Empty, BarAcross5, 6, 0)]
    [InlineData(Empty, OneCell, -1, 0)]
    [InlineData(Empty, -1, 0, 0)]
    [InlineData("00000000 00000000 00000000 00000000 00000000 00000000 00000000 00000000", -1, 3, 3)]
    public void A_drop_as_masks_that_does_not_fit_or_has_no_cells_places_nothing(string board, int piece, int x, int y)
    {
        var state = BoardState.Parse(board);

        var drop = state.ApplyMasks(new Move(piece < 0 ? NoCells : Pieces[piece], x, y, BlockColor.BC_0));

        Assert.Equal(default, drop);
        Assert.Equal(BoardState.Parse(board).ToString(), state.ToString());
    }

    /// <summary>
    /// The diagonal covers (4, 4) and (5, 3). Going by column puts (4, 4) first; going by row would
    /// put (5, 3) first.
    /// </summary>
    [Fact]
    public void Cells_are_placed_in_shape_order_column_of_the_shape_first()
    {
        var state = new BoardState();

        var result = state.Apply(new Move(Pieces[Diagonal], 4, 4, BlockColor.BC_1));

        Assert.Equal([new BoardCell(4, 4), new BoardCell(5, 3)], result.Placed);
    }

    /// <summary>
    /// Seven other cells in the row, seven in the column and the shared one make 15 different
    /// cells, held in a single clear that counts for two lines.
    /// </summary>
    [Fact]
    public void A_cell_completing_its_row_and_its_column_counts_two_lines_in_one_list()
    {
        var state = BoardState.Parse("...0.... ...0.... ...0.... 000.0000 ...0.... ...0.... ...0.... ...0....");

        var clear = Assert.Single(state.Apply(new Move(Pieces[OneCell], 3, 3, BlockColor.BC_0)).Clears);

        Assert.Equal(2, clear.Lines);
        Assert.Equal(15, clear.Cells.Distinct().Count());
    }

    [Theory]
    [InlineData(Empty)]
    [InlineData("00000000 00000000 00000000 00000000 00000000 00000000 00000000 00000000")]
    public void A_piece_without_cells_fits_everywhere_and_places_nothing(string board)
    {
        var state = BoardState.Parse(board);
        // The length of the span caps the search: 64 places would fit, but only the first three
        // are written and counted.
        Span<BoardCell> places = stackalloc BoardCell[3];

        var found = state.FittingPlaces(NoCells, places);
        var result = state.Apply(new Move(NoCells, 0, 0, BlockColor.BC_2));

        Assert.True(state.AnyFit(NoCells));
        Assert.Equal([new BoardCell(0, 0), new BoardCell(0, 1), new BoardCell(0, 2)], places[..found].ToArray());
        Assert.True(result.Fitted);
        Assert.Empty(result.Placed);
        Assert.Equal(0, result.Lines);
        Assert.Equal(BoardState.Parse(board).ToString(), state.ToString());
    }

    [Fact]
    public void A_drop_that_does_not_fit_changes_nothing()
    {
        const string Layout = "........ ........ ..3..... ........ ........ ........ ........ ........";
        var state = BoardState.Parse(Layout);

        var result = state.Apply(new Move(Pieces[Square], 2, 2, BlockColor.BC_0));

        Assert.False(result.Fitted);
        Assert.Empty(result.Placed);
        Assert.Equal(BoardState.Parse(Layout).ToString(), state.ToString());
    }

    [Fact]
    public void A_drop_on_a_copy_leaves_the_board_as_it_was()
    {
        const string Layout = "........ ........ ........ ........ ........ 00000.00 ........ ........";
        var state = BoardState.Parse(Layout);

        var result = state.Copy().Apply(new Move(Pieces[OneCell], 5, 5, BlockColor.BC_1));

        Assert.Equal(1, result.Lines);
        Assert.Equal(BoardState.Parse(Layout).ToString(), state.ToString());
        // The copy's drop has colour 1 and a cleared cell keeps its colour, which ToString doesn't
        // show for an empty cell. Reading the colour here would reveal colours shared between the
        // copy and its source.
        Assert.Equal(BlockColor.BC_0, state.ColorAt(5, 5));
        Assert.Equal(state.ToString(), state.Copy().ToString());
    }

    [Theory]
    [InlineData(OneCell, true)]
    [InlineData(DominoAcross, false)]
    [InlineData(DominoDown, false)]
    [InlineData(Square, false)]
    public void On_a_board_full_but_one_cell_only_a_single_cell_fits(int piece, bool fits)
    {
        var state = BoardState.Parse("00000000 00000000 00000000 00000000 00000.00 00000000 00000000 00000000");

        Assert.Equal(fits, state.AnyFit(Pieces[piece]));
    }

    /// <summary>
    /// The search goes down a column before moving right. The four-cell bar covers x - 1 to x + 2,
    /// so with columns 4 to 7 free it fits only at x = 5. Fewer than three places give a smaller
    /// count.
    /// </summary>
    [Theory]
    [InlineData(Empty, Square, "0,0 0,1 0,2")]
    [InlineData(Empty, BarAcross5, "2,0 2,1 2,2")]
    [InlineData("........ ........ ........ ........ ........ ........ ........ ........", OneCell, "0,0 0,1 0,2")]
    [InlineData("0000000. 00000000 00000000 00000000 00000000 00000000 0000000. 00000000", OneCell, "7,0 7,6")]
    [InlineData("0000.... 0000.... 0000.... 0000.... 0000.... 0000.... 0000.... 0000....", BarAcross4, "5,0 5,1 5,2")]
    [InlineData("00000000 00000000 00000000 00000000 00000000 00000000 00000000 00000000", OneCell, "")]
    public void The_first_three_places_are_found_column_by_column(string board, int piece, string places)
    {
        Span<BoardCell> found = stackalloc BoardCell[3];

        var count = BoardState.Parse(board).FittingPlaces(Pieces[piece], found);

        // Only the first count entries were filled by the search, so the rest of the span is left
        // out.
        Assert.Equal(places, string.Join(' ', found[..count].ToArray().Select(Text)));
    }

    /// <summary>
    /// The index is x * 8 + y: (1, 1) is 9, (6, 7) is 55 and (7, 7) is 63. The last drop clears the
    /// bottom row, so 55 and 63 read 0 for the block yet still hold colours 5 and 3.
    /// </summary>
    [Fact]
    public void The_saved_lists_index_cells_by_column_then_row_and_keep_the_colour_of_a_cleared_cell()
    {
        var state = BoardState.Parse("........ .5...... ........ ........ ........ ........ ........ 0000005.");
        state.Apply(new Move(Pieces[OneCell], 1, 0, BlockColor.BC_2));
        var board = new int[64];
        var colors = new int[64];

        state.Apply(new Move(Pieces[OneCell], 7, 7, BlockColor.BC_3));
        state.WriteSaved(board, colors);

        Assert.Equal((1, 5), (board[9], colors[9]));
        Assert.Equal((1, 2), (board[8], colors[8]));
        Assert.Equal((0, 3), (board[63], colors[63]));
        Assert.Equal((0, 5), (board[55], colors[55]));
        Assert.Equal(state.ToString(), BoardState.FromSaved(board, colors).ToString());
    }

    /// <summary>
    /// Index 10 is the cell (1, 2); its value 2 must leave it empty, so the occupied mask has the
    /// single bit of (1, 1).
    /// </summary>
    [Fact]
    public void Only_a_saved_1_restores_a_block()
    {
        var board = new int[64];
        var colors = new int[64];
        board[9] = 1;
        board[10] = 2;
        colors[9] = 4;

        var state = BoardState.FromSaved(board, colors);

        Assert.Equal(BoardState.CellBit(1, 1), state.Occupied);
        Assert.Equal(BlockColor.BC_4, state.ColorAt(1, 1));
    }

    /// <summary>
    /// The cases are too few rows, a last row one cell short, and a character that is neither a dot
    /// nor a digit.
    /// </summary>
    [Theory]
    [InlineData("........")]
    [InlineData("........ ........ ........ ........ ........ ........ ........ .......")]
    [InlineData("........ ........ ........ ........ ........ ........ ........ .......#")]
    public void Board_text_that_is_not_eight_rows_of_eight_cells_is_refused(string text) =>
        Assert.Throws<FormatException>(() => BoardState.Parse(text));

    /// <summary>
    /// Reads back what Text writes and joins the cells with OR, so repeats count once and an empty
    /// list gives 0, the mask of a drop that clears nothing.
    /// </summary>
    private static ulong CellsOf(IEnumerable<string> cells) =>
        cells.Select(static cell => cell.Split(',')).Aggregate(0UL, static (mask, xy) => mask | BoardState.CellBit(int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture)));

    private static string Text(BoardCell cell) => string.Create(CultureInfo.InvariantCulture, $"{cell.X},{cell.Y}");
}
