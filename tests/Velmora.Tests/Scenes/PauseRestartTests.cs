/*
 * Restarts a running game and checks what is lost and what the statistics count. The theory plays
 * one piece, goes through the pause panel's question and answers yes or no; the second test calls
 * RestartGame directly on a game without a move. Statistics fetches the store from the scene's
 * statistics panel, which need not have been opened.
 */
using Velmora.Ui;

namespace Velmora.Tests.Scenes;

/// <summary>The pause panel's restart asks first, and the game it throws away counts as played.</summary>
public sealed class PauseRestartTests
{
    /// <summary>
    /// Three blocks in the bottom-left corner leave the cells round (4, 2) free for the square.
    /// </summary>
    private static readonly string[] Board =
    [
        "........", "........", "........", "........",
        "........", "........", "#.......", "##......",
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_asks_and_only_yes_throws_the_game_away_counting_it_in_the_statistics(bool yes)
    {
        // Starts from a score of 40, so a kept score cannot be confused with the 0 of a new game.
        var screen = PlayScreenFixture.StartWith(Board, [PlayScreenFixture.Square2, PlayScreenFixture.Single, -1], record => record.currentScore = 40);
        screen.World.Step();
        screen.Drop(0, 4, 2);
        screen.World.StepSeconds(1);
        var played = screen.Control.Score;
        var pause = screen.Control.PausePopup.GetComponent<PanelPauseControl>()!;
        var statistics = Statistics(screen);
        // Read before the restart, so the check below measures only the change.
        var gamesBefore = statistics.Totals.GamesPlayed;

        screen.Control.OpenPausePanel();
        screen.World.Step();
        pause.ButtonRestart();
        screen.World.StepSeconds(0.5f);

        // Nothing is lost yet: the question is up over the pause panel.
        var question = pause.RestartQuestion!;
        Assert.True(question.ActiveSelf);
        Assert.True(screen.Control.PausePopup.ActiveSelf);
        Assert.Equal(played, screen.Control.Score);

        var answer = question.GetComponent<PanelConfirm>()!;
        if (yes)
        {
            answer.BYes();
        }
        else
        {
            answer.BNo();
        }

        screen.World.StepSeconds(0.5f);

        Assert.False(question.ActiveSelf);
        // Yes closes the question and the pause panel together; no returns to the pause panel with
        // the score untouched.
        Assert.Equal(!yes, screen.Control.PausePopup.ActiveSelf);
        Assert.Equal(yes ? 0 : played, screen.Control.Score);
        Assert.Equal(gamesBefore + (yes ? 1 : 0), statistics.Totals.GamesPlayed);
        if (yes)
        {
            // Last is read only after a yes, when a game has surely been counted; it must hold the
            // score from before the reset.
            Assert.Equal(played, statistics.Totals.Last!.Value.Score);
        }
    }

    [Fact]
    public void A_restart_before_anything_was_scored_counts_no_game()
    {
        var screen = PlayScreenFixture.StartWith(Board, [PlayScreenFixture.Single, -1, -1]);
        screen.World.Step();
        var statistics = Statistics(screen);

        // Skips the question, so this tests the counting rule alone: no piece was dropped, and the
        // game is not counted.
        screen.Control.RestartGame();
        screen.World.StepSeconds(0.5f);

        Assert.Equal(0, statistics.Totals.GamesPlayed);
    }

    private static Velmora.Data.StatisticsStore Statistics(PlayScreenFixture screen)
    {
        var found = new List<PanelStatistics>();
        screen.World.Engine.Scene.FindAll(found);
        return Assert.Single(found).statistics;
    }
}
