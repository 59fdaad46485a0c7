/*
 * Runs the panel shown after a lost game through its whole life: the count-up, replay, saving, the
 * best score, sharing and the opening animation. Each test builds a PanelFixture, shows the panel
 * with a score and steps frames until a sound, a flag or a time is reached. The count-up begins 80
 * frames after showing, and canReplay opens the replay button once it is over. Sounds serve as
 * time marks, and flush counts show when the record was saved.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Ui;
using Velmora.Services;
using Velmora.Tests.TestSupport;
using Velmora.Ui;

namespace Velmora.Tests.Ui;

public class GameOverPanelTests
{
    /// <summary>
    /// The length grows far more slowly than the score: ten times the score, from 100 to 1000 and
    /// on to 10000, adds only 17 or 18 frames. A score of 0 takes no frames, so both sounds fall in
    /// the same one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 40)]
    [InlineData(1000, 57)]
    [InlineData(10000, 75)]
    public void The_count_up_starts_a_second_after_showing_and_takes_frames_by_the_final_score(int finalScore, int countingFrames)
    {
        var ui = new PanelFixture();

        ui.ShowLosePanel(finalScore);
        var untilStart = ui.StepUntil(() => ui.SoundsPlayed.Contains("AC_Score"));
        var counting = ui.StepUntil(() => ui.SoundsPlayed.Contains("Popip_star3"));

        Assert.Equal(80, untilStart);
        Assert.Equal(countingFrames, counting);
        Assert.Equal(finalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.Lose.tScore.Value);
        Assert.True(ui.Lose.canReplay);
    }

    // Single precision stops short of such scores: an edited save can start a game there.
    [Theory]
    [InlineData(16_777_217)]
    [InlineData(int.MaxValue - 60)]
    [InlineData(int.MaxValue)]
    public void A_count_up_to_a_score_past_single_precision_ends_on_it(int finalScore)
    {
        var ui = new PanelFixture();

        // A float cannot hold these scores: 16,777,217 becomes 16,777,216, and the two near the
        // top of int both round up to 2,147,483,648, one more than an int can hold. The label must
        // still end on the exact integer.
        ui.ShowLosePanel(finalScore);
        ui.StepUntil(() => ui.Lose.canReplay);

        Assert.Equal(finalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.Lose.tScore.Value);
    }

    [Fact]
    public void The_shown_count_rises_to_the_target_without_passing_it()
    {
        var ui = new PanelFixture();
        ui.ShowLosePanel(999);
        var shown = new List<int>();

        while (!ui.Lose.canReplay)
        {
            ui.Step();
            shown.Add(int.Parse(ui.Lose.tScore.Value, System.Globalization.CultureInfo.InvariantCulture));
        }

        // Equal neighbours are allowed, as the label may stand still for a frame; only a step back
        // fails.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(999, shown.Max());
    }

    [Fact]
    public void Replay_is_refused_while_counting_and_starts_the_next_game_after()
    {
        var ui = new PanelFixture();
        ui.ShowLosePanel(100);
        // At 1.2 seconds the count has run 16 of its 40 frames, so the click falls in the middle
        // of it.
        ui.StepSeconds(1.2f);

        ui.Lose.BPlayClick();

        Assert.DoesNotContain("AC_BUTTON", ui.SoundsPlayed);
        Assert.True(ui.Lose.GameObject.ActiveSelf);

        ui.StepUntil(() => ui.Lose.canReplay);
        ui.Lose.BPlayClick();

        Assert.Equal("AC_BUTTON", ui.SoundsPlayed[^1]);
        Assert.False(ui.Lose.GameObject.ActiveSelf);
        ui.Step(2);
        Assert.False(ui.Control.IsFailed);
    }

    [Fact]
    public void Showing_logs_the_score_empties_the_board_and_saves_an_empty_game_at_once()
    {
        var ui = new PanelFixture();
        ui.Board.Place(TestPieces.Square, 3, 3);
        ui.Control.CheckLose();
        // Taken after the board is set up and the loss checked, so the one further save is the
        // panel's own.
        var flushes = ui.Preferences.FlushCount;

        ui.ShowLosePanel(320);

        // The event value is compared as an object, so it must be a long; a boxed int of 320 would
        // not be equal.
        Assert.Contains(("Score", "Turn", (object)320L), ui.Board.Analytics.Events);
        Assert.Equal(BoardFixture.EmptyRows(), ui.Board.Rows());
        Assert.All(ui.Control.listStartBlock, static block => Assert.True(block.GameObject.ActiveSelf && block.HaveMatchPos));
        Assert.Equal(flushes + 1, ui.Preferences.FlushCount);
        Assert.Equal(0, ui.Record.currentScore);
        Assert.All(ui.Record.board, static cell => Assert.Equal(0, cell));
    }

    [Fact]
    public void A_new_best_is_saved_while_the_panel_shows_the_best_from_before_the_game()
    {
        var ui = new PanelFixture(static record => record.bestScore = 250);

        // 300 beats the saved 250. The record and the control take the new best at once, while the
        // label keeps the old one for comparison.
        ui.ShowLosePanel(300);

        Assert.Equal("250", ui.Lose.tBest.Value);
        Assert.Equal(300, ui.Record.bestScore);
        Assert.Equal(300, ui.Control.BestScore);
        Assert.False(ui.Lose.ImgNewScore.ActiveSelf);
    }

    [Fact]
    public void A_higher_best_from_the_leaderboard_shows_the_mark_until_the_next_showing()
    {
        var ui = new PanelFixture(static record => record.bestScore = 250);
        ui.ShowLosePanel(40);
        // The game's 40 is below 250, so the mark, the label and the extra save that follow come
        // from the leaderboard's value alone.
        var flushes = ui.Preferences.FlushCount;

        ui.Lose.UpdateNewBestFromLeaderboard(900);

        Assert.True(ui.Lose.ImgNewScore.ActiveSelf);
        Assert.Equal("900", ui.Lose.tBest.Value);
        Assert.Equal((900, 900), (ui.Record.bestScore, ui.Control.BestScore));
        Assert.Equal(flushes + 1, ui.Preferences.FlushCount);

        ui.Lose.GameObject.Hide();
        ui.Lose.GameObject.Show();

        // Only the mark is cleared by a new showing; the best of 900 remains.
        Assert.False(ui.Lose.ImgNewScore.ActiveSelf);
        Assert.Equal("900", ui.Lose.tBest.Value);
    }

    [Fact]
    public void Share_deletes_an_old_capture_and_sends_the_new_one_once_written()
    {
        var ui = new PanelFixture();
        var path = ui.Engine.Application.PersistentDataPath + "/" + LosePopupControl.ScreenShotFileName;
        // An old picture lies at the capture's path; if it stayed there, a check for the file
        // alone would take it for the new one.
        File.WriteAllText(path, "the previous picture");
        ui.ShowLosePanel(10);

        ui.Lose.BShareClick();

        // The old file goes within the click itself, while the new capture is only queued; the
        // request follows some frames later.
        Assert.False(File.Exists(path));
        Assert.Equal([path], ui.Engine.Capture.Pending);
        ui.Step();
        Assert.Empty(ui.Share.Requests);

        ui.StepSeconds(0.06f);

        Assert.Equal([new ShareRequest("Velmora", path, "image/png", "Select sharing app")], ui.Share.Requests);
        Assert.NotEqual("the previous picture", File.ReadAllText(path));
    }

    [Fact]
    public void Nothing_is_shared_when_replay_comes_before_the_capture()
    {
        var ui = new PanelFixture();
        // A score of 0 skips the counting frames, so replay is open soon.
        ui.ShowLosePanel(0);
        ui.StepUntil(() => ui.Lose.canReplay);

        ui.Lose.BShareClick();
        // Replay comes with no frame in between, so the capture is still pending; half a second
        // must then pass without a request.
        ui.Lose.BPlayClick();
        ui.StepSeconds(0.5f);

        Assert.Empty(ui.Share.Requests);
    }

    [Fact]
    public void The_state_animation_plays_again_at_each_showing_and_freezes_on_its_event()
    {
        var ui = new PanelFixture();
        ui.ShowLosePanel(0);
        ui.StepSeconds(1);

        // After a second the animation has stopped itself, with the card at full size and the veil
        // at its final 0.6.
        Assert.Equal(0, ui.Lose.ani.GetFloat("Speed"));
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), ui.Lose.GameObject.Find("Card")!.Transform.LocalScale);
        Assert.Equal(Color.Black.WithAlpha(0.6f), ui.Lose.GameObject.Find("Veil")!.GetComponent<Image>()!.Color);

        ui.Lose.GameObject.Hide();
        ui.Lose.GameObject.Show();

        // No frame is stepped after the second showing, so the restart must happen as the panel is
        // shown.
        Assert.Equal(1, ui.Lose.ani.GetFloat("Speed"));
        Assert.Equal(0, ui.Lose.ani.StateTime);
    }
}
