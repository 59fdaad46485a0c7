/*
 * Checks that the game-over panel's ribbon and its sound wait for the end of the count-up and come
 * only when the score is strictly above the earlier best.
 */
namespace Velmora.Tests.Ui;

public sealed class NewBestRibbonTests
{
    /// <summary>
    /// An equal score, 300 against 300, does not count as beaten, while a first score of 1 against
    /// 0 does.
    /// </summary>
    [Theory]
    [InlineData(250, 300, true)]
    [InlineData(0, 1, true)]
    [InlineData(300, 300, false)]
    [InlineData(500, 40, false)]
    public void The_ribbon_and_its_sound_come_at_the_end_of_the_count_up_only_for_a_beaten_best(int previousBest, int finalScore, bool shown)
    {
        var ui = new PanelFixture(record => record.bestScore = previousBest);

        ui.ShowLosePanel(finalScore);
        ui.StepUntil(() => ui.SoundsPlayed.Contains("AC_Score"));
        // Even in the rows where the ribbon will come, it is still hidden when counting starts.
        Assert.False(ui.Lose.NewBestRibbon.ActiveSelf);
        ui.StepUntil(() => ui.Lose.canReplay);

        Assert.Equal(shown, ui.Lose.NewBestRibbon.ActiveSelf);
        Assert.Equal(shown, ui.SoundsPlayed.Contains("ActiveStarActionPhase"));
        Assert.Equal(previousBest.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.Lose.tBest.Value);
        Assert.False(ui.Lose.ImgNewScore.ActiveSelf);
    }

    [Fact]
    public void The_next_showing_starts_without_the_ribbon()
    {
        var ui = new PanelFixture(static record => record.bestScore = 10);
        ui.ShowLosePanel(50);
        ui.StepUntil(() => ui.Lose.canReplay);
        Assert.True(ui.Lose.NewBestRibbon.ActiveSelf);

        ui.Lose.GameObject.Hide();
        ui.ShowLosePanel(20);

        // The first game raised the best to 50, so 20 does not beat it. The ribbon is checked
        // before counting, for a leftover, and again after it.
        Assert.False(ui.Lose.NewBestRibbon.ActiveSelf);
        ui.StepUntil(() => ui.Lose.canReplay);
        Assert.False(ui.Lose.NewBestRibbon.ActiveSelf);
    }
}
