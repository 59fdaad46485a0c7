/*
 * Checks how a game board is laid out, restored from a saved record and first shown. A test builds
 * its board through BoardFixture.FromRows, either from text rows or with a callback that edits the
 * saved record, and then reads the resulting cells, slots and top bar. In the text rows the first
 * string is the top row, '#' is an occupied cell, '.' an empty one and '+' a previewed one.
 * Nothing moves until a test calls Step or StepSeconds, so values read before the first step show
 * the state the start itself leaves behind.
 */
using System.Numerics;
using Velmora.Board;
using Velmora.Engine.Graphics;
using Velmora.Play;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Board;

public class BoardGridTests
{
    /// <summary>
    /// Position is the board centre plus (x - 3.5, 3.5 - y): x grows to the right, while y counts
    /// rows downward and so lowers the world height. Cell (3, 5) gives -0.5 and -1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -3.5f, 3.5f)]
    [InlineData(7, 7, 3.5f, -3.5f)]
    [InlineData(3, 5, -0.5f, -1.5f)]
    public void Cells_stand_one_unit_apart_around_the_board_centre(int x, int y, float dx, float dy)
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());

        Assert.Equal(BoardFixture.BoardCentre + new Vector3(dx, dy, 0), board.Cell(x, y).Transform.Position);
    }

    [Fact]
    public void The_checkerboard_starts_with_the_first_tint_in_the_top_left_corner()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());

        // The tint follows the parity of x + y: 0 and 14 are even and take the first tint, 1 is
        // odd and takes the second.
        Assert.Equal(board.Control.ColorSprGrid1, board.Cell(0, 0).render.Color);
        Assert.Equal(board.Control.ColorSprGrid2, board.Cell(1, 0).render.Color);
        Assert.Equal(board.Control.ColorSprGrid2, board.Cell(0, 1).render.Color);
        Assert.Equal(board.Control.ColorSprGrid1, board.Cell(7, 7).render.Color);
        Assert.Equal("cell", board.Cell(4, 2).render.Sprite?.Name);
    }

    [Fact]
    public void Cells_take_their_names_in_their_first_frame()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());

        // Names are set during a frame rather than at construction, so without this step the
        // lookups below would come too early.
        board.Step();

        Assert.Equal("Gird_X3_Y5", board.Cell(3, 5).GameObject.Name);
        Assert.Equal(64, board.Control.listAllGrids.Select(static g => g.GameObject.Name).Distinct().Count());
    }

    [Fact]
    public void The_saved_board_is_read_column_by_column()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows(), record =>
        {
            // The flat index is x * 8 + y, so 9 is cell (1, 1) and 8 is cell (1, 0). Reading it
            // row by row would put the second block at (0, 1) instead.
            record.board[9] = 1;
            record.boardColor[9] = 4;
            record.board[8] = 1;
            record.boardColor[8] = 2;
        });

        Assert.Equal(
            [
                ".#......",
                ".#......",
                "........",
                "........",
                "........",
                "........",
                "........",
                "........",
            ],
            board.Rows());
        Assert.Equal(BlockColor.BC_4, board.Cell(1, 1).gridCol);
        Assert.Equal("block_2", board.Cell(1, 0).subRender.Sprite?.Name);
        // The block colour comes from the choice of picture, block_2 for colour 2, so the
        // renderer's own tint has to stay white.
        Assert.Equal(Velmora.Engine.Graphics.Color.White, board.Cell(1, 0).subRender.Color);
    }

    [Fact]
    public void A_saved_slot_without_a_piece_is_dealt_one_in_the_slot_colour_and_an_empty_slot_stays_hidden()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows(), record =>
        {
            // Slot 0 is visible but has piece id -1 and colour -1, so both must be filled in. Slot
            // 2 has a valid id and colour, yet its visible flag of 0 wins.
            record.startIds = [-1, TestPieces.Square, 5];
            record.startBlockColor = [-1, 4, 2];
            record.startBlockVisible = [1, 1, 0];
        });

        Assert.Equal(TestPieces.OneCell, board.StartBlock(0).id);
        Assert.Equal(board.Control.ListColorBlock[0], board.StartBlock(0).BlockColor);
        Assert.Equal(TestPieces.Square, board.StartBlock(1).id);
        Assert.Equal(BlockColor.BC_4, board.StartBlock(1).BlockColor);
        Assert.False(board.StartBlock(2).GameObject.ActiveSelf);
        Assert.False(board.MoveBlock.GameObject.ActiveSelf);
    }

    [Fact]
    public void Restored_pieces_sit_centred_on_the_slot_height_and_grow_in()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows(), record =>
        {
            record.startIds = [TestPieces.DominoDown, TestPieces.BarAcross5, TestPieces.Square];
            record.startBlockColor = [0, 1, 2];
        });

        // Read before any step, so this catches the piece at the very start of its growth.
        Assert.True(board.StartBlock(0).Transform.LocalScale.X < 0.1f * Block.RestScale);
        board.StepSeconds(AppearSeconds);

        Assert.Equal(new Vector3(Block.RestScale), board.StartBlock(0).Transform.LocalScale);
        foreach (var block in board.Control.listStartBlock)
        {
            // listBlockCell is a two-dimensional array, which offers no typed enumeration; Cast
            // flattens it for LINQ. Hidden cells are dropped because they would pull the average
            // height away from the visible shape.
            var shown = block.listBlockCell.Cast<SpriteRenderer>().Where(static c => c.GameObject.ActiveSelf).ToList();
            Assert.Equal(BoardFixture.SlotHeight, shown.Average(static c => c.Transform.Position.Y), 4);
        }
    }

    [Fact]
    public void A_first_run_restores_the_board_but_deals_nothing_and_checks_nothing()
    {
        // Nothing fits here, yet the game is not over: the tutorial brings its own pieces.
        var board = BoardFixture.FromRows(FullRows(), record => record.IsNotToturial = false);

        Assert.All(board.Control.listStartBlock, static b => Assert.False(b.GameObject.ActiveSelf));
        // On a full board a move test would have set this to false, so true shows that no move
        // test ran.
        Assert.All(board.Control.listStartBlock, static b => Assert.True(b.HaveMatchPos));
        Assert.False(board.Control.IsFailed);
        Assert.Equal(FullRows(), board.Rows());
    }

    [Fact]
    public void The_score_best_and_stars_come_from_the_record_and_show_in_the_top_bar()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows(), record =>
        {
            record.currentScore = 37;
            record.bestScore = 250;
            record.Star = 12;
        });

        Assert.Equal(37, board.Control.Score);
        Assert.Equal(250, board.Control.BestScore);
        var top = board.Control.topBar;
        Assert.Equal(("37", "250", "12"), (top.tScore.Value, top.tBest.Value, top.TextStar.Value));
        Assert.Equal("AC_BatDauChoi", Assert.Single(board.World.SoundsPlayed));
        // The background is checked for membership in the pattern list, not for one fixed picture.
        Assert.Contains(board.Control.BackGround.Sprite, board.Control.LstPattern);
    }

    [Fact]
    public void Clearing_the_preview_on_a_corner_touches_only_the_cells_on_the_board_and_never_an_occupied_one()
    {
        var board = BoardFixture.FromRows(
            "........",
            ".#......",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........");
        // With its anchor at x = 1 the bar covers columns 0 to 3 of the top row.
        board.Preview(TestPieces.BarAcross4, 1, 0);
        board.Preview(TestPieces.OneCell, 2, 2);
        board.Preview(TestPieces.OneCell, 3, 3);

        // Hiding covers two cells to each side of the anchor, here columns and rows -2 to 2. The
        // part below 0 is off the board and skipped, (0, 0) to (2, 0) and (2, 2) are cleared, and
        // (3, 0) and (3, 3) lie just outside and stay previewed.
        board.HidePreview(0, 0);

        Assert.Equal(
            [
                "...+....",
                ".#......",
                "........",
                "...+....",
                "........",
                "........",
                "........",
                "........",
            ],
            board.Rows());
    }

    [Fact]
    public void A_cell_appear_animation_in_a_frame_longer_than_its_length_jumps_to_full_size()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());
        board.World.Host.FrameSeconds = 0.21f;
        // This step makes 0.21 s the length of the current frame before the animation begins. No
        // step follows AppearEffect, so the call itself has to reach full size.
        board.Step();

        board.Cell(2, 2).AppearEffect();

        Assert.Equal(Vector3.One, board.Cell(2, 2).Transform.LocalScale);
    }

    /// <summary>
    /// Length of the grow-in of a slot piece, in seconds; stepping by it must land exactly on the
    /// rest scale.
    /// </summary>
    private const float AppearSeconds = 0.2f;

    private static string[] FullRows() => [.. Enumerable.Repeat("########", 8)];
}
