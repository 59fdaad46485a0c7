/*
 * Plays pieces from the keyboard and the gamepad and checks that they behave like a pointer drag.
 * The theory runs Play twice per situation, once with the drag and once with the other hand, and
 * compares two text snapshots of score, board, slots and saved record. The remaining tests follow
 * one piece through picking up, swapping, cancelling, walking and cycling. All of them drive
 * PlayScreenFixture, and the step counts between inputs give a piece time to reach the hand or fly
 * back before the next check.
 */
using Velmora.Engine.Input;

namespace Velmora.Tests.Scenes;

public sealed class KeyPlayTests
{
    /// <summary>
    /// Drag is the reference that the other two are measured against, so Situations never yields
    /// it.
    /// </summary>
    public enum Hand
    {
        Drag,
        Keys,
        Pad,
    }

    /// <summary>
    /// Rows run top first and are read as rows[y][x], so (0, 0) is the top-left cell; '#' is a
    /// block.
    /// </summary>
    private static readonly string[] Empty =
    [
        "........", "........", "........", "........",
        "........", "........", "........", "........",
    ];

    /// <summary>
    /// Only cells 5 to 7 of the bottom row are free. A horizontal three dropped at x = 6 fills
    /// them, because its anchor is its middle cell.
    /// </summary>
    private static readonly string[] RowAlmostFull =
    [
        "........", "........", "........", "........",
        "........", "........", "........", "#####...",
    ];

    /// <summary>
    /// The single block is at (4, 4), in the way of any square anchored at (3, 3) or (4, 4).
    /// </summary>
    private static readonly string[] Blocked =
    [
        "........", "........", "........", "........",
        "....#...", "........", "........", "........",
    ];

    // Two holes in every row and column, none next to another: a single fills one and leaves no
    // line whole, and no square fits anywhere afterwards.
    private static readonly string[] Holes =
    [
        ".###.###", "##.###.#", ".###.###", "##.###.#",
        ".###.###", "##.###.#", ".###.###", "##.###.#",
    ];

    /// <summary>
    /// Five situations with two hands each make ten cases. The names are keys into the switch in
    /// Play, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string, Hand> Situations()
    {
        var data = new TheoryData<string, Hand>();
        foreach (var situation in new[] { "fits", "does not fit", "completes a line", "last piece of a refill", "game over after it" })
        {
            foreach (var hand in new[] { Hand.Keys, Hand.Pad })
            {
                data.Add(situation, hand);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Situations))]
    public void A_move_from_the_keys_or_the_pad_lands_what_the_same_drag_lands(string situation, Hand hand)
    {
        // Each call builds its own world, so the second run starts from the same layout and
        // inherits nothing from the first.
        var drag = Play(situation, Hand.Drag);
        var other = Play(situation, hand);

        // The drag does what the situation says, and the other hand does the same.
        var (score, over) = Expected(situation);
        // Checked before the comparison, because two runs that went wrong in the same way would
        // still be equal. "held False" means that no piece is left in hand.
        Assert.StartsWith($"score {score} over {over} lose panel {over} held False", drag, StringComparison.Ordinal);
        Assert.Equal(drag, other);
    }

    [Fact]
    public void The_number_of_an_empty_slot_leaves_the_piece_in_hand_and_another_pieces_number_swaps_it()
    {
        // An id of -1 leaves a slot empty, so key Two has nothing to pick up while Three does.
        var screen = PlayScreenFixture.StartWith(Empty, [PlayScreenFixture.Square2, -1, PlayScreenFixture.Single]);
        screen.World.Step();
        screen.Key(EditKey.One);
        screen.World.Step(8);

        screen.Key(EditKey.Two);
        screen.World.Step(12);
        Assert.True(screen.Control.HeldByKeys);
        Assert.Same(screen.Slot(0), screen.Control.StartBlock);
        // A slot's block is hidden while its piece is in hand, so this also shows that the failed
        // pick did not put the piece back.
        Assert.False(screen.Slot(0).GameObject.ActiveSelf);

        // The longer wait covers two movements: the square returning to slot 0 and the single
        // coming up from slot 2.
        screen.Key(EditKey.Three);
        screen.World.Step(30);
        Assert.True(screen.Control.HeldByKeys);
        Assert.Same(screen.Slot(2), screen.Control.StartBlock);
        Assert.True(screen.Slot(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Esc_puts_the_piece_back_and_the_next_esc_asks_to_quit()
    {
        var screen = PlayScreenFixture.StartWith(Empty, [PlayScreenFixture.Square2, -1, -1]);
        screen.World.Step();

        screen.Key(EditKey.One);
        screen.World.Step(8);
        Assert.True(screen.Control.HeldByKeys);
        Assert.True(screen.Control.keyCursor!.GameObject.ActiveSelf);
        Assert.NotNull(screen.World.Engine.Keyboard.Capture);

        screen.Key(EditKey.Escape);
        // The piece must be back in its slot before the next Escape, since the same key means "put
        // back" with a piece in hand and "quit?" without one.
        screen.World.Step(12);
        Assert.False(screen.Control.moveBlock.GameObject.ActiveSelf);
        Assert.True(screen.Slot(0).GameObject.ActiveSelf);
        Assert.False(screen.Control.keyCursor.GameObject.ActiveSelf);
        Assert.False(screen.Control.QuitGamePopup.ActiveSelf);

        screen.Key(EditKey.Escape);
        Assert.True(screen.Control.QuitGamePopup.ActiveSelf);
    }

    [Fact]
    public void The_piece_stays_on_the_board_at_its_edges_and_the_frame_turns_red_where_it_does_not_fit()
    {
        var screen = PlayScreenFixture.StartWith(Blocked, [PlayScreenFixture.Square2, -1, -1]);
        screen.World.Step();
        screen.Key(EditKey.One);
        screen.World.Step(8);

        // Ten presses each way are more than the board's eight cells, so the last ones push
        // against the edge and must change nothing.
        for (var i = 0; i < 10; i++)
        {
            screen.Key(EditKey.Right);
            screen.Key(EditKey.Up);
        }

        // A square's anchor is its top-left cell: it stops one cell short of the right edge.
        var corner = screen.Control.KeyCell!;
        Assert.Equal((6, 0), (corner.X, corner.Y));
        Assert.True(screen.Control.keyCursor!.ShowsFit);

        // The piece rides on its cell and the frame sits round the square's four cells.
        Assert.Equal(corner.Transform.Position, screen.Control.moveBlock.Transform.Position);
        // Half a cell right and half a cell down from the anchor is the middle of a two-by-two
        // square. The y offset is negative because world y grows upwards while rows count
        // downwards.
        Assert.Equal(corner.Transform.Position + new System.Numerics.Vector3(0.5f, -0.5f, 0), screen.Control.keyCursor.Transform.Position);

        // From (6, 0) the way to (3, 3) is three steps left, then three down, so no other key is
        // needed. There the square covers (4, 4), the blocked cell.
        screen.WalkTo(3, 3, (dx, dy) => screen.Key(dx < 0 ? EditKey.Left : EditKey.Down));
        Assert.False(screen.Control.keyCursor.ShowsFit);
    }

    [Fact]
    public void Tab_and_the_shoulders_cycle_through_the_pieces_that_can_be_picked_up()
    {
        var screen = PlayScreenFixture.StartWith(Empty, [PlayScreenFixture.Single, -1, PlayScreenFixture.Square2]);
        screen.World.Step();
        screen.World.Host.ConnectPad(true);

        // With nothing in hand, Tab picks up the first available piece.
        screen.Key(EditKey.Tab);
        screen.World.Step(8);
        Assert.Same(screen.Slot(0), screen.Control.StartBlock);

        // The piece in hand flies back first, then the next one is picked up.
        screen.Key(EditKey.Tab);
        screen.World.Step(16);
        // Slot 1 is empty and gets skipped, so the order is 0, 2 and round again.
        Assert.Same(screen.Slot(2), screen.Control.StartBlock);
        Assert.True(screen.Control.HeldByKeys);
        Assert.True(screen.Slot(0).GameObject.ActiveSelf);

        // The right shoulder goes forward and wraps from slot 2 to 0; the left one then goes back
        // and wraps from 0 to 2.
        screen.Pad(PadButtons.RightShoulder);
        screen.World.Step(16);
        Assert.Same(screen.Slot(0), screen.Control.StartBlock);

        screen.Pad(PadButtons.LeftShoulder);
        screen.World.Step(16);
        Assert.Same(screen.Slot(2), screen.Control.StartBlock);
        Assert.Equal(PlayScreenFixture.Square2, screen.Control.MoveBlockId);
    }

    [Fact]
    public void A_held_d_pad_walks_on_the_stick_steps_a_pad_pulled_out_stops_and_start_pauses()
    {
        var screen = PlayScreenFixture.StartWith(Empty, [PlayScreenFixture.Single, -1, -1]);
        screen.World.Step();
        screen.World.Host.ConnectPad(true);
        screen.Pad(PadButtons.RightShoulder);
        screen.World.Step(8);
        // A piece picked up without the pointer starts at (3, 3), from which the positions below
        // are counted.
        Assert.Equal((3, 3), (screen.Control.KeyCell!.X, screen.Control.KeyCell.Y));

        // Held for 0.35 s: a step at once and one more at 0.3 s.
        screen.World.Host.HoldPad(PadButtons.Right);
        screen.World.Step(28);
        // Two steps right from x = 3 give 5.
        Assert.Equal((5, 3), (screen.Control.KeyCell!.X, screen.Control.KeyCell.Y));

        screen.World.Host.ReleasePad(PadButtons.Right);
        // The stick leans almost fully along negative y, which moves the piece towards the top
        // row; the slight x lean must not count as a step.
        screen.World.Host.MoveStick(new System.Numerics.Vector2(0.1f, -0.9f));
        screen.World.Step();
        // The stick is still pushed when the pad goes. Sixty more frames without a further step
        // show that the repeat ended with the connection: y went from 3 to 2 only once.
        screen.World.Host.ConnectPad(false);
        screen.World.Step(60);
        Assert.Equal((5, 2), (screen.Control.KeyCell!.X, screen.Control.KeyCell.Y));

        // The keyboard goes on with the piece the pad picked up.
        screen.Key(EditKey.Enter);
        screen.World.Step(40);
        // The cell is the one where the pad left the piece, so the piece in hand outlives the
        // device that picked it up.
        Assert.True(screen.Control.grids[5, 2].HaveBlockCell);

        screen.World.Host.ConnectPad(true);
        screen.Pad(PadButtons.Start);
        Assert.True(screen.Control.PausePopup.ActiveSelf);
    }

    /// <summary>
    /// A placed piece scores one point a cell and the full line adds ten: 1 for the single, 4 for
    /// the square, 3 + 10 for the three that fills the row, 0 for a refused drop. The last arm
    /// stands for "game over after it"; an unknown name has already thrown in Play.
    /// </summary>
    private static (int Score, bool Over) Expected(string situation) => situation switch
    {
        "fits" => (1, false),
        "does not fit" => (0, false),
        "completes a line" => (3 + 10, false),
        "last piece of a refill" => (4, false),
        _ => (1, true),
    };

    // The outcome a player sees and the game keeps: the score, the board, the slots, whether the
    // game is over and the record last saved.
    private static string Play(string situation, Hand hand)
    {
        // Gives the board, the three slot ids, the slot to play from and the anchor cell to aim
        // at. In "last piece of a refill" only slot 1 is filled, so the move uses up the last
        // piece and the snapshot also compares what the slots show afterwards.
        var (rows, pieces, slot, x, y) = situation switch
        {
            "fits" => (Empty, new[] { PlayScreenFixture.Single, PlayScreenFixture.Square2, -1 }, 0, 2, 5),
            "does not fit" => (Blocked, new[] { PlayScreenFixture.Square2, -1, -1 }, 0, 4, 4),
            "completes a line" => (RowAlmostFull, new[] { PlayScreenFixture.Line3Horizontal, -1, -1 }, 0, 6, 7),
            "last piece of a refill" => (Empty, new[] { -1, PlayScreenFixture.Square2, -1 }, 1, 0, 0),
            "game over after it" => (Holes, new[] { PlayScreenFixture.Single, PlayScreenFixture.Square2, -1 }, 0, 0, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(situation)),
        };
        var screen = PlayScreenFixture.StartWith(rows, pieces);
        screen.World.Step();
        switch (hand)
        {
            case Hand.Drag:
                screen.Drop(slot, x, y);
                break;
            case Hand.Keys:
                screen.KeyDrop(slot, x, y);
                break;
            default:
                screen.PadDrop(slot, x, y);
                break;
        }

        // Long enough for a lost game's board to fade and its panel to open.
        screen.World.StepSeconds(5);
        var control = screen.Control;
        // A hidden slot is written as "-", so a used piece differs from one still on offer even if
        // the block keeps its id.
        var slots = string.Join(",", control.listStartBlock.Select(b => b.GameObject.ActiveSelf ? b.id.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-"));
        var stored = screen.Stored;
        // The first line has the fixed form that the theory matches as a prefix. The board comes
        // from the cells shown on screen, while the "saved" part is read back from the
        // preferences, so a move that shows correctly but is stored differently still fails the
        // comparison.
        return $"score {control.Score} over {control.IsFailed} lose panel {control.LosePopup.ActiveSelf} held {control.moveBlock.GameObject.ActiveSelf}\n"
            + string.Join("\n", screen.Rows()) + $"\nslots {slots}\nsaved {stored.currentScore} {string.Join("", stored.board)} {string.Join(",", stored.startIds)} {string.Join(",", stored.startBlockVisible)}";
    }
}
