/*
 * Drives the tutorial frame by frame from its start to its end and checks the board, the hints,
 * the start blocks and the hand at each stage. The constructor builds a board, gives it the
 * three-step script and attaches the tutorial built on a canvas of its own. Tests then call
 * ShowTutorial, step the board and raise the count themselves, as no real drop takes place. One
 * second is 80 frames here, and a layout appears on the frame after it, which is why 81 steps
 * recur.
 */
using System.Numerics;
using Velmora.Engine.Ui;
using Velmora.Pieces;
using Velmora.Tests.TestSupport;
using Velmora.Tutorial;
using Velmora.Ui;

namespace Velmora.Tests.Tutorial;

/// <summary>
/// The step sequence on the board harness with a three-step script written as rows: '#' a
/// filled cell, 'o' a target cell, '.' an empty one. The drop handling's part, raising
/// <see cref="TutorialControl.count"/>, is done by the tests.
/// </summary>
public sealed class StepSequenceTests
{
    private static readonly string[] FirstBoard =
    [
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "#######o",
    ];

    private static readonly string[] SecondBoard =
    [
        "...#....",
        "...#....",
        "...#....",
        "...o....",
        "...#....",
        "...#....",
        "...#....",
        "...#....",
    ];

    private static readonly string[] ThirdBoard =
    [
        "........",
        "........",
        "........",
        "###ooo##",
        "........",
        "........",
        "........",
        "........",
    ];

    private readonly BoardFixture board;
    private readonly TutorialControl tutorial;

    public StepSequenceTests()
    {
        // The record starts with the flag true and gets false only after the first frame, so the
        // first test can see ShowTutorial set it back to true.
        board = BoardFixture.FromRows(BoardFixture.EmptyRows(), static record => record.IsNotToturial = true);
        board.Step();
        board.Game.dataSave.IsNotToturial = false;
        // Slots count from 1 and name the block to move: the third step's slot 2 is the three-cell
        // bar, which anchored on (4, 3) covers columns 3 to 5 of row 3, the three 'o' cells.
        board.Game.listTutorial =
        [
            Step(FirstBoard, [TestPieces.OneCell, -1, -1], slot: 1, x: 7, y: 7),
            Step(SecondBoard, [-1, TestPieces.OneCell, -1], slot: 2, x: 3, y: 3),
            Step(ThirdBoard, [TestPieces.BarAcross4, TestPieces.BarAcross3, -1], slot: 2, x: 4, y: 3),
        ];
        var layer = board.Engine.Scene.Create("Canvas");
        layer.AddComponent<Canvas>();
        tutorial = TutorialBuilder.BuildTutorial(new GameAssets(board.Engine), layer, board.Control);
        board.Control.tutorial = tutorial;
    }

    private TutorialHand Hand => tutorial.tutorialHand;

    [Fact]
    public void The_first_step_is_laid_out_one_second_and_one_frame_after_the_start()
    {
        // The count is taken after the setup, so the difference of one belongs to ShowTutorial
        // alone.
        var flushes = board.World.Preferences.FlushCount;

        tutorial.ShowTutorial();

        Assert.True(board.Game.dataSave.IsNotToturial);
        Assert.Equal(flushes + 1, board.World.Preferences.FlushCount);
        Assert.True(tutorial.isShowingTutorial);
        // After 80 frames nothing may be laid out yet; the single step that follows must bring
        // everything at once.
        board.Step(80);
        Assert.Equal(BoardFixture.EmptyRows(), board.Rows());
        Assert.False(Hand.GameObject.ActiveSelf);

        board.Step();

        Assert.Equal(Filled(FirstBoard), board.Rows());
        Assert.Equal(Targets(FirstBoard), board.HintRows());
        Assert.Equal((7, 7), (tutorial.tutorialGridPos!.X, tutorial.tutorialGridPos.Y));
        Assert.True(Hand.GameObject.ActiveSelf);
        Assert.Equal([true, false, false], board.Control.listStartBlock.Select(static b => b.GameObject.ActiveSelf));
        Assert.True(board.StartBlock(0).HaveMatchPos);
        Assert.Equal(board.StartBlock(0).Transform.Position, Hand.WorldPosition);
    }

    [Fact]
    public void A_counted_move_hides_the_hand_at_once_and_the_next_board_replaces_what_the_drop_left()
    {
        StartAndLayOutFirstStep();
        // Two stray cells stand in for what a drop leaves; neither is part of the second board, so
        // they must be gone once it is laid out.
        board.Place(TestPieces.OneCell, 0, 0);
        board.Place(TestPieces.OneCell, 5, 5);

        tutorial.count++;
        board.Step();

        Assert.False(Hand.GameObject.ActiveSelf);
        // This makes 80 frames since the count rose: the stray cell in the corner still stands,
        // and the next frame replaces the board.
        board.Step(79);
        Assert.Equal('#', board.Rows()[0][0]);

        board.Step();

        Assert.Equal(Filled(SecondBoard), board.Rows());
        Assert.Equal(Targets(SecondBoard), board.HintRows());
        Assert.Equal((3, 3), (tutorial.tutorialGridPos!.X, tutorial.tutorialGridPos.Y));
        Assert.Equal([false, true, false], board.Control.listStartBlock.Select(static b => b.GameObject.ActiveSelf));
        Assert.Equal(board.StartBlock(1).Transform.Position, Hand.WorldPosition);
    }

    /// <summary>
    /// The count may rise once more during the closing wait: with 4 the end must come on the same
    /// frame as with 3, neither restarted nor missed.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void The_tutorial_ends_a_second_after_the_third_counted_move(int finalCount)
    {
        StartAndLayOutFirstStep();
        // Two counted moves, each followed by the 81 frames of a layout, bring the third board.
        for (var step = 1; step < 3; step++)
        {
            tutorial.count++;
            board.Step(81);
        }

        var thirdBoard = board.Rows();
        Assert.Equal(Filled(ThirdBoard), thirdBoard);
        tutorial.count = 3;
        board.Step();
        Assert.False(Hand.GameObject.ActiveSelf);
        tutorial.count = finalCount;
        board.Step(79);
        Assert.True(tutorial.isShowingTutorial);

        board.Step();

        Assert.False(tutorial.isShowingTutorial);
        Assert.False(Hand.GameObject.ActiveSelf);
        Assert.Equal(thirdBoard, board.Rows());
    }

    [Fact]
    public void A_script_shorter_than_three_steps_ends_the_tutorial_with_one_line()
    {
        // With one step left in the script, the first counted move asks for a second that does not
        // exist; the tutorial must then end and log once instead of failing.
        board.Game.listTutorial = [board.Game.listTutorial[0]];
        StartAndLayOutFirstStep();

        tutorial.count++;
        board.Step(81);

        Assert.False(tutorial.isShowingTutorial);
        Assert.Single(board.World.LogLines.Lines, static line => line.Contains("Tutorial", StringComparison.Ordinal));
    }

    /// <summary>
    /// The checks fit a loop of two seconds: one second forward, half a second of rest on the
    /// target and half a second back. They look at 0.5, 1.25, 1.75 and 2.25 seconds, the last being
    /// a quarter of the way into the second round.
    /// </summary>
    [Fact]
    public void The_hand_presses_on_the_way_forward_rests_and_lifts_on_the_way_back()
    {
        StartAndLayOutFirstStep();
        var start = board.StartBlock(0).Transform.Position;
        var end = tutorial.tutorialGridPos!.Transform.Position;

        board.StepSeconds(0.5f);
        Assert.Equal("hand_click", Hand.render.Sprite?.Name);
        AssertAlong(start, end, 0.5f);

        board.StepSeconds(0.75f);
        Assert.Equal("hand_click", Hand.render.Sprite?.Name);
        AssertAlong(start, end, 1);

        // The ends are swapped for the way back, so 0.5 again means halfway, now measured from the
        // target.
        board.StepSeconds(0.5f);
        Assert.Equal("hand_release", Hand.render.Sprite?.Name);
        AssertAlong(end, start, 0.5f);

        board.StepSeconds(0.5f);
        Assert.Equal("hand_click", Hand.render.Sprite?.Name);
        AssertAlong(start, end, 0.25f);
    }

    [Fact]
    public void The_fingertip_is_drawn_just_under_the_screen_point_of_the_hand_s_world_point()
    {
        StartAndLayOutFirstStep();

        // Thirty frames put the hand between its two ends, so the drawn place is checked while it
        // moves.
        board.Step(30);

        // The 1080 x 1920 test screen draws a canvas unit as a pixel; screen rows grow downwards.
        var expected = board.Engine.Camera.WorldToScreen(Hand.WorldPosition) + new Vector2(0, TutorialHand.FingertipBelow);
        Assert.True(Vector2.Distance(expected, Hand.GameObject.GetComponent<Widget>()!.DrawnPivot) < 0.5f);
    }

    [Fact]
    public void A_hidden_picture_keeps_the_hand_moving_and_a_hidden_hand_stops_it()
    {
        StartAndLayOutFirstStep();

        // Only the picture is switched off here and the object stays active, so the movement goes
        // on.
        Hand.SetPictureVisible(false);
        var before = Hand.WorldPosition;
        board.Step(10);

        Assert.False(Hand.render.Enabled);
        Assert.NotEqual(before, Hand.WorldPosition);

        // Hiding the object ends the movement, and showing it again does not start it anew.
        Hand.GameObject.Hide();
        Hand.GameObject.Show();
        var stopped = Hand.WorldPosition;
        board.Step(10);

        Assert.Equal(stopped, Hand.WorldPosition);
    }

    /// <summary>
    /// Turns rows of text into the script's form, where the grid runs column by column: the 'o' in
    /// column 7 of row 7 lands at index 8 * 7 + 7 = 63.
    /// </summary>
    private static TutorialModule Step(string[] rows, int[] startBlock, int slot, int x, int y)
    {
        var grid = new int[64];
        for (var row = 0; row < 8; row++)
        {
            for (var column = 0; column < 8; column++)
            {
                grid[(8 * column) + row] = rows[row][column] switch
                {
                    '#' => 1,
                    'o' => 2,
                    _ => 0,
                };
            }
        }

        return new TutorialModule { grid = grid, startBlock = startBlock, startBlockMovePos = slot, endBlockMovePosX = x, andBlockMovePosY = y };
    }

    /// <summary>
    /// Gives the board as laid out: target cells are empty until a piece covers them.
    /// </summary>
    private static string[] Filled(string[] rows) => [.. rows.Select(static row => row.Replace('o', '.'))];

    /// <summary>
    /// Gives the hint rows, where 'h' stands for a target and filled cells count as nothing.
    /// </summary>
    private static string[] Targets(string[] rows) => [.. rows.Select(static row => new string([.. row.Select(static c => c == 'o' ? 'h' : '.')]))];

    // The way is walked in frame steps whose sum drifts by a frame, so the place is checked within a few frames.
    private void AssertAlong(Vector3 from, Vector3 to, float expected)
    {
        // The hand's offset is projected on the way, giving 0 at the start and 1 at the end; the
        // second condition keeps it from straying sideways. The tolerance of 0.05 is four frames
        // on the one-second way forward and two on the way back. The two ends must differ, since a
        // way of no length gives NaN and fails the check.
        var actual = Hand.WorldPosition;
        var way = to - from;
        var along = Vector3.Dot(actual - from, way) / way.LengthSquared();
        Assert.True(Math.Abs(along - expected) < 0.05f && Vector3.Distance(from + (way * along), actual) < 1e-3f, $"expected {expected} of the way from {from} to {to}, was at {actual}");
    }

    /// <summary>
    /// Leaves the board on the very frame the first step appears, so times measured by the callers
    /// start with the hand on its block.
    /// </summary>
    private void StartAndLayOutFirstStep()
    {
        tutorial.ShowTutorial();
        board.Step(81);
    }
}
