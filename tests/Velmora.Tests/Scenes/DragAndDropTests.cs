/*
 * Plays pieces from the slots onto the board with simulated pointer input and checks the course of
 * a drop: pick-up, preview, placing, refill, the delayed check for full lines and a loss, and the
 * save. A test starts from a board drawn as text and a list of slot pieces, then uses Drop, or
 * Press, HoldOver and Release where it has to look in between. Many results come some frames after
 * the release, so the number of frames stepped is part of what is tested. Other tests cover
 * releases that must place nothing and the piece's offset from the pointer.
 */
using System.Numerics;

namespace Velmora.Tests.Scenes;

public sealed class DragAndDropTests
{
    /// <summary>
    /// Row 0 is the top line, a dot is a free cell and # a filled one. It serves both as a starting
    /// board and as the expected result.
    /// </summary>
    private static readonly string[] EmptyBoard =
    [
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
    ];

    /// <summary>
    /// The bottom row lacks columns 5 to 7, which the horizontal three-cell piece fills when it is
    /// aimed at (6, 7).
    /// </summary>
    private static readonly string[] RowAlmostFull =
    [
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "#####...",
    ];

    [Fact]
    public void A_drop_places_previews_refills_in_one_frame_checks_later_and_saves_a_frame_after()
    {
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Line3Horizontal, -1, -1]);
        screen.World.Step();

        screen.Press(0);
        // A press hides the piece in its slot and shows the single held block in its place; the
        // two are not visible together.
        Assert.True(screen.Control.moveBlock.GameObject.ActiveSelf);
        Assert.False(screen.Slot(0).GameObject.ActiveSelf);
        screen.HoldOver(6, 7);
        Assert.True(screen.Control.CanMoveBlock);
        // Rows includes the preview, so the row reads as full while the cell itself is still
        // unoccupied. Only the release makes it count.
        Assert.Equal("########", screen.Rows()[7]);
        Assert.False(screen.Control.grids[6, 7].HaveBlockCell);

        screen.Release();

        // The drop itself: three cells and a one-line clear, then three new pieces in the same frame.
        Assert.Equal(3 + 10, screen.Control.Score);
        Assert.Equal(1, screen.Control.ComboMatchCount);
        Assert.All(screen.Control.listStartBlock, block => Assert.True(block.GameObject.ActiveSelf));
        // The raw stored text is kept, so that any write at all before the expected frame shows as
        // a difference.
        var storedBefore = screen.World.Preferences.GetString("dataSave");

        // 0.45 s is 36 frames at 80 per second: the check runs then, the save in the frame after.
        screen.World.Step(36);
        Assert.Equal(storedBefore, screen.World.Preferences.GetString("dataSave"));
        screen.World.Step();
        Assert.Equal(13, screen.Stored.currentScore);
        Assert.Equal(EmptyBoard, screen.Rows());
    }

    // A release's steps are kept and started again: a drop within 0.45 s of the one before runs its
    // own beside them, and a later drop, taking kept steps, still checks and saves.
    [Fact]
    public void Drops_close_together_and_a_later_one_each_check_and_save_in_turn()
    {
        // Three pieces are dealt so that the slots are not refilled until the last one is dropped.
        var screen = PlayScreenFixture.StartWith(EmptyBoard, [PlayScreenFixture.Single, PlayScreenFixture.Single, PlayScreenFixture.Square2]);
        screen.World.Step();

        screen.Drop(slot: 0, x: 0, y: 0);
        // Ten frames are far fewer than the 36 before the check, so the first drop's steps are
        // still running when the second begins.
        screen.World.Step(10);
        screen.Drop(slot: 1, x: 2, y: 0);
        screen.World.Step(40);
        Assert.Equal(2, screen.Stored.currentScore);

        screen.World.StepSeconds(1);
        screen.Drop(slot: 2, x: 5, y: 5);
        // 36 frames to the check and one more for the save. The four cells of the square bring the
        // stored score from 2 to 6.
        screen.World.Step(37);

        Assert.Equal(6, screen.Stored.currentScore);
        Assert.Equal("#.#.....", screen.Rows()[0]);
    }

    // The README shows this one as the example of a scenario test.
    [Fact]
    public void Completing_a_row_clears_it_and_scores_the_bonus()
    {
        var screen = PlayScreenFixture.StartWith(
            ["........", "........", "........", "........",
             "........", "........", "........", "#####..."],
            [PlayScreenFixture.Line3Horizontal, -1, -1]);
        screen.World.Step();

        screen.Drop(slot: 0, x: 6, y: 7);
        // Half a second is 40 frames at 80 per second, enough to pass the check that empties the
        // row.
        screen.World.StepSeconds(0.5f);

        Assert.Equal(3 + 10, screen.Control.Score);
        Assert.Equal("........", screen.Rows()[7]);
    }

    [Fact]
    public void A_four_line_clear_on_the_play_screen_makes_the_cat_play_a_happy_animation()
    {
        var screen = PlayScreenFixture.StartWith(
            ["...##...", "...##...", "...##...", "...##...",
             "...##...", "...##...", "###..###", "###..###"],
            [PlayScreenFixture.Square2, -1, -1]);
        screen.World.Step();

        // The square fills the hole at columns 3 and 4 of rows 6 and 7, which completes those two
        // rows and those two columns at once.
        screen.Drop(slot: 0, x: 3, y: 6);

        // Kitty's happy animations: a reaction from her list, not the idle.
        Assert.StartsWith("happy", screen.Control.CharacterView.CurrentName, StringComparison.Ordinal);
    }

    /// <summary>
    /// Exactly one unit still places the piece: the limit belongs to the accepted range.
    /// </summary>
    public static TheoryData<float, bool> Distances => new()
    {
        { 0.99f, true },
        { 1.0f, true },
        { 1.01f, false },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_release_within_one_unit_of_a_cell_places_the_piece_and_beyond_it_returns(float distance, bool placed)
    {
        // With two pieces left over, a placed piece brings no refill. Slot 0 therefore stays empty
        // after a placing and shows its piece again only after a return.
        var screen = PlayScreenFixture.StartWith(EmptyBoard, [PlayScreenFixture.Single, PlayScreenFixture.Single, PlayScreenFixture.Single]);
        screen.World.Step();

        // Off the board to the left of cell (0, 3), so no other cell is nearer.
        screen.Drop(0, 0, 3, new Vector3(-distance, 0, 0));
        screen.World.Step(12);

        Assert.Equal(placed, screen.Control.grids[0, 3].HaveBlockCell);
        Assert.Equal(!placed, screen.Slot(0).GameObject.ActiveSelf);
        Assert.False(screen.Control.moveBlock.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_release_while_the_piece_still_rises_sends_it_back_at_once()
    {
        var screen = PlayScreenFixture.StartWith(EmptyBoard, [PlayScreenFixture.Square2, -1, -1]);
        screen.World.Step();

        screen.Press(0);
        screen.Release();
        // The return starts in the release itself, before another frame has passed.
        Assert.True(screen.Control.MoveInSequence is { IsRunning: true });
        screen.World.Step(12);

        Assert.True(screen.Slot(0).GameObject.ActiveSelf);
        Assert.False(screen.Control.moveBlock.GameObject.ActiveSelf);
        Assert.Equal(EmptyBoard, screen.Rows());
    }

    [Fact]
    public void A_touch_while_the_pause_panel_shows_does_nothing()
    {
        var screen = PlayScreenFixture.StartWith(EmptyBoard, [PlayScreenFixture.Single, -1, -1]);
        screen.World.Step();
        screen.Control.PausePopup.Show();
        screen.World.Step();

        // The touch is tried twice, by calling the handler directly and through the pointer, so
        // the pause has to hold on both ways in.
        screen.Control.OnStartBlockTouched(screen.Slot(0));
        screen.Press(0);

        Assert.False(screen.Control.moveBlock.GameObject.ActiveSelf);
        Assert.True(screen.Slot(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_game_lost_on_a_drop_reaches_the_game_over_panel_and_saves_an_empty_game()
    {
        // A chequerboard that lacks just the cell (7, 7). The single piece completes it without
        // filling a line, and the square left in the slot then finds no free two by two cells, so
        // the game is lost.
        string[] nearlyFull =
        [
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#..",
        ];
        var screen = PlayScreenFixture.StartWith(nearlyFull, [PlayScreenFixture.Single, PlayScreenFixture.Square2, -1], record => record.bestScore = 5);
        screen.World.Step();

        screen.Drop(0, 7, 7);
        screen.World.StepSeconds(0.5f);

        Assert.True(screen.Control.IsFailed);
        screen.World.StepSeconds(4);
        Assert.True(screen.Control.LosePopup.ActiveInHierarchy);
        // The lost game had scored, yet an empty board and zero are stored, so the next start does
        // not resume it. The best score is kept apart and must not fall below the 5 given at the
        // start.
        Assert.Equal(0, screen.Stored.currentScore);
        Assert.All(screen.Stored.board, cell => Assert.Equal(0, cell));
        Assert.True(screen.Stored.bestScore >= 5);
        Assert.Contains(screen.Analytics.Events, e => e.Name == "TimePlay");
    }

    [Theory]
    [InlineData("back")]
    [InlineData("pause")]
    [InlineData("character")]
    public void A_panel_that_opens_over_a_held_piece_sends_it_back_and_a_release_places_nothing(string panel)
    {
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Line3Horizontal, -1, -1]);
        screen.World.Step();
        screen.Press(0);
        screen.HoldOver(6, 7);
        // The piece could be placed and its preview is showing, so a release without the panel
        // would have scored.
        Assert.True(screen.Control.CanMoveBlock);

        switch (panel)
        {
            case "back":
                screen.World.Engine.Application.RequestBack();
                break;
            case "pause":
                screen.Control.OpenPausePanel();
                break;
            default:
                screen.Control.OpenCharacterPanel();
                break;
        }

        // The panel gets its frame before the button comes up; the test after this one leaves that
        // frame out.
        screen.World.Step();
        screen.Release();
        screen.World.StepSeconds(0.5f);

        // The rows must match the start exactly, which also shows that the preview was taken away.
        Assert.Equal(RowAlmostFull, screen.Rows());
        Assert.Equal(0, screen.Control.Score);
        Assert.True(screen.Slot(0).GameObject.ActiveSelf);
        Assert.False(screen.Control.moveBlock.GameObject.ActiveSelf);
    }

    [Fact]
    public void Esc_and_a_release_in_the_same_frame_place_nothing()
    {
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Line3Horizontal, -1, -1]);
        screen.World.Step();
        screen.Press(0);
        screen.HoldOver(6, 7);

        // No frame is stepped between the two, so the request to go back must already be enough to
        // stop the release from placing the piece.
        screen.World.Engine.Application.RequestBack();
        screen.Release();
        screen.World.StepSeconds(0.5f);

        Assert.Equal(RowAlmostFull, screen.Rows());
        Assert.True(screen.Slot(0).GameObject.ActiveSelf);
    }

    // A mouse keeps the grabbed point of the piece under the cursor, scaled from the slot's size
    // to the held size; a finger lifts the piece three units above itself.
    [Theory]
    [InlineData(false, 0.1f, 0.05f, -0.1f / Velmora.Play.Block.RestScale, -0.05f / Velmora.Play.Block.RestScale)]
    [InlineData(true, 0.1f, 0.05f, 0, 3)]
    public void The_held_piece_keeps_its_offset_from_the_pointer_of_the_pick_up(bool touch, float grabX, float grabY, float heldX, float heldY)
    {
        var world = new TestSupport.GameWorld();
        // Set before the press, because the kind of pointer decides how the piece is picked up.
        world.Engine.Pointer.IsTouch = touch;
        var screen = PlayScreenFixture.StartWith(EmptyBoard, [PlayScreenFixture.Single, -1, -1], world: world);
        screen.World.StepSeconds(0.5f);
        var slot = screen.Slot(0).Transform.Position;
        // The press lands beside the slot's centre by the grab offset. With a mouse that offset
        // grows by 1 / RestScale as the piece reaches its held size, so the piece's centre ends up
        // on the opposite side of the pointer by that amount. With a finger the grab offset is
        // dropped.
        screen.World.Host.PressWorld(slot + new Vector3(grabX, grabY, 0));
        screen.World.Step();
        var pointer = screen.CellPosition(3, 3);
        screen.World.Host.MoveWorld(pointer);
        screen.World.Step(8);

        var held = screen.Control.moveBlock.Transform.Position;
        Assert.Equal(pointer.X + heldX, held.X, 3);
        Assert.Equal(pointer.Y + heldY, held.Y, 3);
    }
}
