/*
 * Checks piece placement on an 8x8 board: where a piece fits, what a drop writes and scores, and
 * what a preview shows and gives back. A test draws its board as eight strings, where the
 * character index is x and the string index is y counted from the top, then acts through the
 * fixture and compares the rows, sprites and scores. Rows() prints an occupied cell as '#'
 * whatever its colour and a previewed one as '+'. The preview tests rely on beforeBlockSprite,
 * which holds a lit cell's own sprite until the preview ends.
 */
using Velmora.Board;
using Velmora.Engine.Graphics;
using Velmora.Tests.TestSupport;
using static Velmora.Tests.TestSupport.TestPieces;

namespace Velmora.Tests.Board;

public class PlacementTests
{
    /// <summary>
    /// The anchor is not always a piece's corner. BarAcross5 covers x-2 to x+2, so it fits from x =
    /// 2 to x = 5; BarAcross4 covers x-1 to x+2, so from 1 to 5. Square reaches one cell right and
    /// down, so at (7, 7) it would need column 8.
    /// </summary>
    [Theory]
    [InlineData(BarAcross5, 1, 0, false)]
    [InlineData(BarAcross5, 2, 0, true)]
    [InlineData(BarAcross5, 5, 7, true)]
    [InlineData(BarAcross5, 6, 7, false)]
    [InlineData(BarDown5, 0, 1, false)]
    [InlineData(BarDown5, 0, 2, true)]
    [InlineData(BarDown5, 7, 5, true)]
    [InlineData(BarDown5, 7, 6, false)]
    [InlineData(BarAcross4, 0, 3, false)]
    [InlineData(BarAcross4, 1, 3, true)]
    [InlineData(BarAcross4, 5, 3, true)]
    [InlineData(BarAcross4, 6, 3, false)]
    [InlineData(Square, 6, 6, true)]
    [InlineData(Square, 7, 7, false)]
    [InlineData(OneCell, 0, 0, true)]
    [InlineData(OneCell, 7, 7, true)]
    public void A_piece_fits_only_where_every_filled_cell_lands_on_the_board(int piece, int x, int y, bool fits)
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());

        Assert.Equal(fits, board.Control.session.Fits(piece, x, y));
    }

    /// <summary>
    /// The one filled cell is (3, 3). Square at (2, 2) covers columns and rows 2 to 3 and hits it
    /// with its far corner, while at (1, 1) it stops at 2. BarAcross5 at (2, 3) covers x 0 to 4 of
    /// row 3, and one row higher it passes clear.
    /// </summary>
    [Theory]
    [InlineData(Square, 2, 2, false)]
    [InlineData(Square, 3, 2, false)]
    [InlineData(Square, 1, 1, true)]
    [InlineData(Square, 4, 4, true)]
    [InlineData(BarAcross5, 2, 3, false)]
    [InlineData(BarAcross5, 2, 2, true)]
    public void A_piece_does_not_fit_over_an_occupied_cell(int piece, int x, int y, bool fits)
    {
        var board = BoardFixture.FromRows(
            "........",
            "........",
            "........",
            "...#....",
            "........",
            "........",
            "........",
            "........");

        Assert.Equal(fits, board.Control.session.Fits(piece, x, y));
    }

    [Fact]
    public void Testing_a_fit_changes_nothing_even_where_the_piece_would_complete_lines()
    {
        // Row 0 lacks only (7, 0) and row 7 only (7, 7), so a single cell there would complete a
        // line.
        string[] rows =
        [
            "#######.",
            "1......#",
            "2......#",
            "3......#",
            "4......#",
            "5......#",
            "6......#",
            "#######.",
        ];
        var board = BoardFixture.FromRows(rows);
        var before = board.Rows();
        // ToList takes the sprites now; a lazy query would read them after the fits and compare
        // the board with itself.
        var sprites = board.Control.listAllGrids.Select(static g => g.subRender.Sprite).ToList();

        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                board.Control.session.Fits(BarDown5, x, y);
                board.Control.session.Fits(OneCell, x, y);
            }
        }

        // Ten frames give any delayed effect of a fit time to show before the comparison.
        board.Step(10);
        Assert.Equal(before, board.Rows());
        Assert.DoesNotContain(board.HintRows(), static row => row.Contains('h'));
        Assert.Equal(sprites, board.Control.listAllGrids.Select(static g => g.subRender.Sprite));
        Assert.Equal((0, 0), (board.Control.Score, board.Control.ScoreStar));
        Assert.True(board.Control.session.Fits(OneCell, 7, 0));
    }

    [Fact]
    public void Placing_fills_the_cells_in_the_move_block_colour_and_scores_one_point_each()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());
        // Shows a hint on a cell the square will cover, so that the last assertion can prove the
        // drop hides it.
        board.Cell(4, 3).hintGrid.Show();

        var result = board.Place(Square, 3, 3, BlockColor.BC_5);

        // The first flag tells that the piece was placed, the second that the drop completed a
        // line.
        Assert.Equal([true, false], result);
        Assert.Equal(
            [
                "........",
                "........",
                "........",
                "...##...",
                "...##...",
                "........",
                "........",
                "........",
            ],
            board.Rows());
        Assert.Equal((4, 4), (board.Control.Score, board.Control.ScoreStar));
        Assert.Equal("4", board.Control.topBar.tScore.Value);
        var placed = board.Cell(4, 4);
        Assert.Equal((BlockColor.BC_5, "block_5", Color.White), (placed.gridCol, placed.subRender.Sprite?.Name, placed.subRender.Color));
        Assert.False(board.Cell(4, 3).hintGrid.ActiveSelf);
    }

    [Fact]
    public void A_drop_where_the_piece_does_not_fit_changes_nothing()
    {
        var board = BoardFixture.FromRows(
            "........",
            "........",
            "........",
            "....#...",
            "........",
            "........",
            "........",
            "........");

        // The square covers (3, 3) to (4, 4) and meets the filled (4, 3). The other three cells
        // are free, so a partial write would raise the count of '#' above one.
        Assert.Equal([false, false], board.Place(Square, 3, 3));
        Assert.Equal(1, board.Rows().Sum(static r => r.Count(static c => c == '#')));
        Assert.Equal(0, board.Control.Score);
    }

    [Fact]
    public void A_preview_is_shown_faded_without_occupying_and_lights_the_line_it_would_complete()
    {
        var board = BoardFixture.FromRows(
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "......##",
            "11111.##");

        // The domino covers (5, 6) and (5, 7). The second cell is the only gap in row 7, while row
        // 6 stays incomplete.
        board.Preview(DominoDown, 5, 6, BlockColor.BC_4);

        Assert.Equal(
            [
                "........",
                "........",
                "........",
                "........",
                "........",
                "........",
                ".....+##",
                "#####+##",
            ],
            board.Rows());
        Assert.Equal(board.Cell(5, 6).col2, board.Cell(5, 6).subRender.Color);
        // The lit row takes the previewed piece's sprite in all eight cells, including those that
        // were occupied in other colours.
        Assert.All(Enumerable.Range(0, 8), x => Assert.Equal("block_4", board.Cell(x, 7).subRender.Sprite?.Name));
        // The replaced sprite is kept only where a line is lit: (0, 7) remembers block_1, and (0,
        // 6), outside the line, holds null.
        Assert.Equal("block_1", board.Cell(0, 7).beforeBlockSprite?.Name);
        Assert.Null(board.Cell(0, 6).beforeBlockSprite);
        Assert.Equal((0, 0), (board.Control.Score, board.Control.ScoreStar));
    }

    [Fact]
    public void A_preview_lighting_a_row_and_a_column_that_cross_on_an_occupied_cell_gives_that_cell_its_own_sprite_back()
    {
        // The diagonal piece fills (2, 5), completing column 2, and (3, 4), completing row 4;
        // both lines pass through (2, 4).
        var board = BoardFixture.FromRows(
            "..5.....",
            "..5.....",
            "..5.....",
            "..5.....",
            "115.1111",
            "........",
            "..5.....",
            "..5.....");

        board.Preview(Diagonal, 2, 5, BlockColor.BC_3);

        // The crossing cell is lit by two lines. Were its sprite saved again for the second line,
        // block_3 would overwrite the saved block_5 and the cell would keep the wrong colour after
        // the preview.
        Assert.Equal("block_3", board.Cell(2, 4).subRender.Sprite?.Name);
        RemovePreview(board, 2, 5);
        Assert.Equal("block_5", board.Cell(2, 4).subRender.Sprite?.Name);
        Assert.Equal("block_1", board.Cell(0, 4).subRender.Sprite?.Name);
        Assert.Equal("block_5", board.Cell(2, 0).subRender.Sprite?.Name);
        Assert.Equal(".....", board.Rows()[5][..5]);
    }

    [Fact]
    public void A_colour_written_while_cells_are_hidden_reaches_them_for_a_later_shape()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());
        var block = board.StartBlock(0);
        // A one-cell shape leaves the other cells of the block's grid hidden when the colour is
        // written.
        block.InitBlock(OneCell);

        block.BlockColor = BlockColor.BC_2;
        block.InitBlock(BarAcross5);

        // The first index is the column and the second the row, so the bar lies in [0..4, 2].
        // Cells hidden during the colour change must show block_2 too, as InitBlock is given no
        // colour.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal("block_2", block.listBlockCell[i, 2].Sprite?.Name));
        Assert.True(block.listBlockCell[0, 2].GameObject.ActiveSelf);
        Assert.False(block.listBlockCell[2, 1].GameObject.ActiveSelf);
    }

    // What the drag does when a preview ends: the anchor's preview blocks go, the lit lines get their sprites back.
    private static void RemovePreview(BoardFixture board, int x, int y)
    {
        board.HidePreview(x, y);
        foreach (var cell in board.Control.listAllGrids)
        {
            // Null marks a cell that was not lit, which must keep its present sprite. Clearing the
            // field after the restore stops a later removal from bringing back an outdated sprite.
            if (cell.beforeBlockSprite is { } sprite)
            {
                cell.subRender.Sprite = sprite;
                cell.beforeBlockSprite = null;
            }
        }
    }
}
