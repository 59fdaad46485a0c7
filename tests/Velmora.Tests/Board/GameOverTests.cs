/*
 * Tests the check made after a move and what follows a lost game. CheckHaveStartBlockMatch records
 * where the offered pieces fit, and CheckLose then hints at a sole remaining place, lets play go
 * on or ends the game. A lost game leads either to the rate panel or to the lose sequence, which
 * plays a sound, fades the blocks and opens the game-over panel after two waits. Deal sets the
 * three slots, with null for a slot without a piece, and the counters behind the rate panel live
 * in the preferences of the GameWorld, which two boards can share.
 */
using Velmora.Tests.TestSupport;
using static Velmora.Tests.TestSupport.TestPieces;
using Velmora.Ui;

namespace Velmora.Tests.Board;

public class GameOverTests
{
    // A checkerboard with one 2 x 2 hole, anchored at (5, 4): a square fits there and nowhere else.
    private static readonly string[] OneSquareHole =
    [
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#...",
        ".#.#...#",
        "#.#.#.#.",
        ".#.#.#.#",
    ];

    // Only single cells fit here.
    private static readonly string[] Checkerboard =
    [
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#.#",
    ];

    /// <summary>
    /// Column 0 of the checkerboard is empty at y = 1, 3, 5 and 7. The scan runs down a column
    /// before moving right and stops collecting at three, so (0, 7) is left out.
    /// </summary>
    [Fact]
    public void The_move_test_keeps_the_first_three_anchors_column_by_column()
    {
        var board = BoardFixture.FromRows(Checkerboard);
        board.Deal(OneCell, Square, null);

        board.Control.CheckHaveStartBlockMatch();

        Assert.Equal([(0, 1), (0, 3), (0, 5)], board.StartBlock(0).listGridsCanMatch.Select(static g => (g.X, g.Y)));
        Assert.True(board.StartBlock(0).HaveMatchPos);
        Assert.Empty(board.StartBlock(1).listGridsCanMatch);
        Assert.False(board.StartBlock(1).HaveMatchPos);
        // The piece that fits nowhere is drawn in col2, the one with a place in col1.
        Assert.Equal(board.StartBlock(1).col2, board.StartBlock(1).listBlockCell[2, 2].Color);
        Assert.Equal(board.StartBlock(0).col1, board.StartBlock(0).listBlockCell[2, 2].Color);
    }

    [Fact]
    public void A_piece_that_fits_nowhere_stays_faded_until_a_later_move_test_finds_it_a_place()
    {
        var board = BoardFixture.FromRows(OneSquareHole);
        board.Deal(OneCell, Square, null);
        // Fills one corner of the 2 x 2 hole, which takes away the square's only place.
        board.Place(OneCell, 5, 4);
        board.Control.CheckHaveStartBlockMatch();
        Assert.False(board.StartBlock(1).HaveMatchPos);

        // Empties the corner in the session, after which the move test must also undo the fading,
        // not just set the flag.
        board.Control.session.RemoveBlock(5, 4);
        board.Control.CheckHaveStartBlockMatch();

        Assert.True(board.StartBlock(1).HaveMatchPos);
        Assert.Equal(board.StartBlock(1).col1, board.StartBlock(1).listBlockCell[3, 3].Color);
    }

    [Fact]
    public void The_only_place_of_the_only_fitting_piece_is_hinted_and_the_game_goes_on()
    {
        var board = BoardFixture.FromRows(OneSquareHole);
        // The longest free run on this board is three cells, (5, 4) to (7, 4), so the five-cell
        // bar cannot fit and the square is left as the sole candidate.
        board.Deal(null, Square, BarAcross5);

        board.Control.CheckHaveStartBlockMatch();
        board.Control.CheckLose();

        Assert.False(board.Control.IsLose);
        Assert.False(board.Control.IsFailed);
        Assert.Equal(
            [
                "........",
                "........",
                "........",
                "........",
                ".....hh.",
                ".....hh.",
                "........",
                "........",
            ],
            board.HintRows());
    }

    /// <summary>
    /// In the first case two pieces fit. In the second a single piece has four places: two in the
    /// free run of row 4 and two in that of row 5.
    /// </summary>
    [Theory]
    [InlineData(Square, OneCell)]
    [InlineData(DominoAcross, null)]
    public void A_second_fitting_piece_or_a_second_place_shows_no_hint(int piece, int? otherPiece)
    {
        var board = BoardFixture.FromRows(OneSquareHole);
        board.Deal(piece, otherPiece, null);

        board.Control.CheckHaveStartBlockMatch();
        board.Control.CheckLose();

        Assert.DoesNotContain(board.HintRows(), static row => row.Contains('h'));
        Assert.False(board.Control.IsFailed);
    }

    [Fact]
    public void A_placed_piece_that_would_fit_again_does_not_keep_the_game_going()
    {
        var board = BoardFixture.FromRows(Checkerboard);
        board.Deal(OneCell, Square, Square);
        // The slot is marked as used in the session and hidden on screen, as it would be after its
        // piece was placed.
        board.Control.session.SetOffer(0, board.Control.session.Offers[0] with { Available = false });
        board.StartBlock(0).GameObject.Hide();
        board.Control.TimePlay = 42.5f;

        board.Control.CheckHaveStartBlockMatch();
        board.Control.CheckLose();

        // The move test still reports a place for the used piece, since single cells fit here. The
        // loss therefore has to come from skipping unavailable slots, not from this flag.
        Assert.True(board.StartBlock(0).HaveMatchPos);
        Assert.True(board.Control.IsLose);
        Assert.True(board.Control.IsFailed);
        // The expected value is a boxed double although TimePlay is set from a float; 42.5 is
        // exact in both types, so no tolerance is needed.
        Assert.Equal(("TimePlay", "Lose", (object)42.5), Assert.Single(board.Analytics.Events));
    }

    [Fact]
    public void Checking_again_after_game_over_only_repeats_the_fit_and_the_hint()
    {
        var board = BoardFixture.FromRows(Checkerboard);
        board.Deal(Square, Square, null);
        board.Control.CheckHaveStartBlockMatch();
        board.Control.CheckLose();
        // Taken after the loss, so the count already includes the sounds of the first check and
        // any further one would show.
        var sounds = board.World.SoundsPlayed.Count;

        board.Control.CheckLose();

        Assert.Single(board.Analytics.Events);
        Assert.Equal(sounds, board.World.SoundsPlayed.Count);
        Assert.True(board.Control.IsFailed);
    }

    /// <summary>
    /// The panel needs at least three starts, and a stored active value can block it however many
    /// there are: 3 still lets it open, 5 and 10 do not. A null leaves that key unset.
    /// </summary>
    [Theory]
    [InlineData(2, null, false)]
    [InlineData(3, null, true)]
    [InlineData(7, null, true)]
    [InlineData(3, 3, true)]
    [InlineData(9, 10, false)]
    [InlineData(12, 5, false)]
    public void Game_over_opens_the_rate_panel_once_the_screen_has_started_three_times_and_never_before(int starts, int? active, bool opensRatePanel)
    {
        var board = BoardFixture.FromRows(Checkerboard);
        var preferences = board.World.Preferences;
        preferences.SetInt(RateControl.RatePopupKey, starts);
        if (active is { } value)
        {
            preferences.SetInt(RateControl.RatePopupActiveKey, value);
        }

        LoseWithTwoSquares(board);

        Assert.Equal(opensRatePanel, board.Control.RatePopup.ActiveSelf);
        // The panel and the lose sequence exclude each other, so the lose sound must be missing
        // exactly when the panel opens.
        Assert.Equal(!opensRatePanel, board.World.SoundsPlayed.Contains("AC_LOSE_EFFECT"));
        if (opensRatePanel)
        {
            // Opening the panel resets the start counter and stores the closed mark, and that mark
            // is what keeps later games from opening it.
            Assert.Equal(0, preferences.GetInt(RateControl.RatePopupKey));
            Assert.Equal(RateControl.RatePopupClosedForGood, preferences.GetInt(RateControl.RatePopupActiveKey));
        }
    }

    [Fact]
    public void After_the_rate_panel_has_opened_once_later_games_go_straight_to_the_lose_sequence()
    {
        // One world serves both boards, so the preferences written by the first loss are still
        // there for the second.
        var world = new GameWorld();
        world.Preferences.SetInt(RateControl.RatePopupKey, 3);
        var first = BoardFixture.FromRows(Checkerboard, world: world);
        LoseWithTwoSquares(first);
        Assert.True(first.Control.RatePopup.ActiveSelf);

        // Five more starts lift the counter above the three that would open the panel, so only the
        // stored closed mark can hold it back.
        for (var start = 0; start < 5; start++)
        {
            world.Preferences.SetInt(RateControl.RatePopupKey, world.Preferences.GetInt(RateControl.RatePopupKey) + 1);
        }

        var later = BoardFixture.FromRows(Checkerboard, world: world);
        LoseWithTwoSquares(later);

        Assert.False(later.Control.RatePopup.ActiveSelf);
        // The sound list belongs to the shared world, but the first game opened the panel instead
        // of playing this sound, so the entry comes from the later game.
        Assert.Contains("AC_LOSE_EFFECT", world.SoundsPlayed);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_lose_sequence_on_an_empty_board_waits_a_second_of_game_time_then_half_a_second_of_real_time(float timeScale)
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());
        board.Engine.Clock.TimeScale = timeScale;
        // The rate panel is shown by hand to act as a marker: the sequence hides it when its first
        // wait ends.
        board.Control.RatePopup.Show();
        var frame = board.World.Host.FrameSeconds;
        // Real seconds needed for one second of game time: 1 at normal speed, 2 at a time scale of
        // 0.5.
        var gameSecond = 1 / timeScale;

        board.Control.StartLoseSequence();
        Assert.Equal("AC_LOSE_EFFECT", board.World.SoundsPlayed[^1]);

        // Stops one frame short of the end of the wait, so the next single step must be the one
        // that hides the panel.
        board.StepSeconds(gameSecond - frame);
        Assert.True(board.Control.RatePopup.ActiveSelf);
        board.Step();
        Assert.False(board.Control.RatePopup.ActiveSelf);

        // The advert has nothing to show, so the game-over panel opens one frame after it was asked for.
        board.StepSeconds(0.5f);
        Assert.False(board.Control.LosePopup.ActiveSelf);
        board.Step();
        Assert.True(board.Control.LosePopup.ActiveSelf);
    }

    [Fact]
    public void The_lose_sequence_fades_every_block_and_leaves_them_occupied()
    {
        string[] rows =
        [
            "#.......",
            "........",
            "...##...",
            "........",
            "........",
            "........",
            "........",
            ".......#",
        ];
        var board = BoardFixture.FromRows(rows);

        board.Control.StartLoseSequence();
        board.StepSeconds(0.5f);
        var midway = board.Cell(3, 2).subRender.Color.A;
        // Brings the total to 1.54 s, just past the end of the fade.
        board.StepSeconds(1.04f);

        Assert.InRange(midway, 0.3f, 0.7f);
        // Empty cells are filtered out because they have no block to fade. The comparison of the
        // rows below makes sure that this filter did not leave the list empty.
        Assert.All(board.Control.listAllGrids.Where(static g => g.HaveBlockCell), static g => Assert.Equal(0, g.subRender.Color.A));
        Assert.Equal(rows, board.Rows());
        Assert.False(board.Control.LosePopup.ActiveSelf);
        board.StepSeconds(0.5f + (2 * board.World.Host.FrameSeconds));
        Assert.True(board.Control.LosePopup.ActiveSelf);
        // The sequence works on the board's cells, and the list must still hold all 64 of them
        // once afterwards, in whatever order.
        Assert.Equal(64, board.Control.listAllGrids.Distinct().Count());
    }

    /// <summary>
    /// Ends a game on a board without room for a square. The move test has to come before the lose
    /// check, and the final assertion stops a caller early if the board did have room.
    /// </summary>
    private static void LoseWithTwoSquares(BoardFixture board)
    {
        board.Deal(Square, Square, null);
        board.Control.CheckHaveStartBlockMatch();
        board.Control.CheckLose();
        Assert.True(board.Control.IsFailed);
    }
}
