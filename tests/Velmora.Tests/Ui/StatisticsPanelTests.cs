/*
 * Tests the statistics panel that opens from the pause panel, from the stored games through to its
 * figures, bars and best mark. Opened fills an in-memory store with games of known scores, builds
 * the play screen on it, runs a frame and clicks through to the panel, which the tests then
 * measure. The closing and reopening tests build the screen themselves because they need the pause
 * panel or the store afterwards. The panel hangs beside the pause panel, so it is looked up
 * through that panel's parent.
 */
using Velmora.Data;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Services;
using Velmora.Tests.TestSupport;
using Velmora.Ui;

namespace Velmora.Tests.Ui;

public class StatisticsPanelTests
{
    private static readonly DateTime Day = new(2026, 12, 24, 18, 0, 0);

    [Theory]
    [InlineData(0, "0", "0", "0", "0")]
    [InlineData(3, "3", "240", "173", "33")]
    [InlineData(80, "80", "7940", "4075", "870")]
    public void The_pause_panels_statistics_button_opens_the_figures_and_chart_of_the_store(int games, string played, string best, string average, string lines)
    {
        var control = Opened(games);

        Assert.True(control.GameObject.ActiveInHierarchy);
        Assert.Equal([played, best, average, lines], new[] { control.tGames, control.tBest, control.tAverage, control.tLines }.Select(static t => t.Value));
        var shown = Math.Min(games, GameStatistics.ChartGames);
        Assert.Equal(shown, control.Bars.Count(static bar => bar.GameObject.ActiveSelf));
        // One segment joins each pair of neighbouring bars, so three bars have two; the lower
        // limit of 0 keeps an empty store from asking for -1.
        Assert.Equal(Math.Max(shown - 1, 0), control.AverageSegments.Count(static segment => segment.ActiveSelf));
        Assert.Equal(games == 0, control.tNoGames.GameObject.ActiveSelf);
        Assert.Equal(games > 0, control.BestMark.ActiveSelf);
        if (games > 1)
        {
            // Bars run from oldest to newest, so the best game, the last but one, stands at shown
            // - 2 even when the chart holds fewer bars than there are games. With no games or one,
            // that index would be negative, hence the guard.
            var highest = control.Bars[shown - 2];
            Assert.Equal(control.BestBarColor, highest.Color);
            Assert.Equal(1, control.Bars.Count(bar => bar.Color == control.BestBarColor && bar.GameObject.ActiveSelf));
            Assert.Equal(best, control.tBestMark.Value);
            // The sum of a widget's two x offsets is twice its centre, so this compares the
            // centres of bar and mark to two decimals.
            Assert.Equal(highest.GameObject.GetComponent<Widget>()!.OffsetMin.X + highest.GameObject.GetComponent<Widget>()!.OffsetMax.X, 2 * Centre(control.BestMark), 2);
        }
    }

    // A few games stand as wide bars in the middle, many share the width; the best's crown and score stay inside the frame.
    [Theory]
    [InlineData(3)]
    [InlineData(80)]
    public void The_bars_are_centred_and_the_best_mark_stays_inside_the_chart(int games)
    {
        var control = Opened(games);

        var bars = control.Bars.Where(static bar => bar.GameObject.ActiveSelf).Select(static bar => bar.GameObject.GetComponent<Widget>()!).ToList();
        var first = (bars[0].OffsetMin.X + bars[0].OffsetMax.X) / 2;
        var last = (bars[^1].OffsetMin.X + bars[^1].OffsetMax.X) / 2;
        // Offsets are measured from the chart's middle, so centred bars have first and last
        // centres that cancel out.
        Assert.Equal(0, first + last, 2);
        if (games <= PanelStatistics.FewestSlots)
        {
            // With few games a bar must fill at least half of the slot it would get if the width
            // were shared by FewestSlots bars.
            Assert.True(bars[0].OffsetMax.X - bars[0].OffsetMin.X >= control.ChartSize.X / PanelStatistics.FewestSlots / 2);
        }

        var mark = control.BestMark.GetComponent<Widget>()!;
        Assert.InRange(mark.OffsetMax.Y, 0, control.ChartSize.Y);
    }

    [Theory]
    [InlineData("Card/Back")]
    [InlineData("Card/Close")]
    public void Closing_the_statistics_goes_back_to_the_pause_panel(string button)
    {
        var world = new GameWorld();
        var play = PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics });
        world.Step();
        play.OpenPausePanel();
        Button(play.PausePopup, "Card/Statistics").Click();
        var panel = play.PausePopup.Parent!.Find("StatisticsPopup")!;

        Button(panel, button).Click();

        Assert.False(panel.ActiveSelf);
        Assert.True(play.PausePopup.ActiveInHierarchy);
    }

    [Fact]
    public void A_game_that_ends_while_the_panel_is_closed_shows_when_it_opens_again()
    {
        var world = new GameWorld();
        var statistics = StatisticsStore.InMemory(world.Engine.Log);
        var play = PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics }, statistics: statistics);
        world.Step();
        play.OpenPausePanel();
        var open = Button(play.PausePopup, "Card/Statistics");
        open.Click();
        var panel = play.PausePopup.Parent!.Find("StatisticsPopup")!;
        Button(panel, "Card/Back").Click();

        statistics.Record(new FinishedGame(Day, 777, 4, 20, 2, 1, 90, 5));
        // The first opening showed an empty store. The same button must make the panel read the
        // store again, or it would still show no games.
        open.Click();

        var control = panel.GetComponent<PanelStatistics>()!;
        Assert.Equal(("1", "777"), (control.tGames.Value, control.tBest.Value));
        Assert.Single(control.Bars, static bar => bar.GameObject.ActiveSelf);
    }

    private static Button Button(GameObject root, string path) => root.Find(path)!.GetComponent<Button>()!;

    private static float Centre(GameObject node)
    {
        var widget = node.GetComponent<Widget>()!;
        return (widget.OffsetMin.X + widget.OffsetMax.X) / 2;
    }

    // The pause panel's statistics opened over games whose scores climb by 100 and dip every
    // seventh game; the highest is the last but one.
    private static PanelStatistics Opened(int games)
    {
        var world = new GameWorld();
        var statistics = StatisticsStore.InMemory(world.Engine.Log);
        for (var i = 0; i < games; i++)
        {
            // Three games score 140, 240 and 340 - 200 = 140, so the best is 240 and the average
            // 520 / 3, shown as 173. Taking 200 off the last game puts it below the one before; a
            // single game keeps its 140. With eighty, the last two are 7940 and 7840.
            var score = 140 + (i * 100) - (i % 7 == 6 ? 90 : 0) - (i == games - 1 && games > 1 ? 200 : 0);
            // The third value is the line count, cycling through 1, 11 and 21: three games give
            // 33, and eighty give 26 x 33 + 1 + 11 = 870.
            statistics.Record(new FinishedGame(Day, score, 1 + (i % 3 * 10), 10, 1, 0, 30, i));
        }

        var play = PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics }, statistics: statistics);
        world.Step();
        play.OpenPausePanel();
        Button(play.PausePopup, "Card/Statistics").Click();
        return play.PausePopup.Parent!.Find("StatisticsPopup")!.GetComponent<PanelStatistics>()!;
    }
}
