using System.Globalization;
using System.Numerics;
using Velmora.Data;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Ui;

/// <summary>
/// The statistics panel, opened from the pause panel: games played, best and average score,
/// total lines, and a chart of the last scores, the best marked with a crown, with their moving
/// average drawn over the bars. It is filled from the store's running figures each time it
/// shows, so opening it costs the same whatever the number of games, and it does nothing per frame.
/// </summary>
public sealed class PanelStatistics : Component
{
    public const string NoGamesText = "stats.noGames";

    /// <summary>The width is shared out as if there were at least this many games, so a few bars stay bars.</summary>
    public const int FewestSlots = 12;

    // Room over the highest bar for its crown and score, inside the chart's frame.
    private const float BestMarkRoom = 90;

    public AudioManager audio = null!;
    public StatisticsStore statistics = null!;

    public Text tGames = null!;
    public Text tBest = null!;
    public Text tAverage = null!;
    public Text tLines = null!;
    public Text tNoGames = null!;

    /// <summary>The chart's plotting area: bars stand on its bottom edge and reach its top at the highest value.</summary>
    public Vector2 ChartSize;

    /// <summary>One bar a game, oldest on the left; those past the games shown are hidden.</summary>
    public Image[] Bars = [];

    /// <summary>The moving average: a segment from each bar's average to the next one's (the first bar has none).</summary>
    public GameObject[] AverageSegments = [];

    /// <summary>The crown over the highest bar and its score.</summary>
    public GameObject BestMark = null!;

    public Text tBestMark = null!;

    public Color BarColor;
    public Color BestBarColor;

    private readonly int[] scores = new int[GameStatistics.ChartGames];
    private readonly float[] averages = new float[GameStatistics.ChartGames];

    public void BClose()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        GameObject.Hide();
    }

    protected override void OnShown()
    {
        audio.PlaySound(AudioClipType.AC_Popup_Open_Close);
        var totals = statistics.Totals;
        tGames.Value = Whole(totals.GamesPlayed);
        tBest.Value = Whole(totals.BestScore);
        tAverage.Value = Whole(Math.Round(totals.AverageScore, MidpointRounding.AwayFromZero));
        tLines.Value = Whole(totals.TotalLines);
        DrawChart(totals.Chart(scores, averages));
    }

    // As every number of the game is written: no separators.
    private static string Whole(double value) => value.ToString("0", CultureInfo.InvariantCulture);

    private void DrawChart(int shown)
    {
        tNoGames.GameObject.SetActive(shown == 0);
        var highest = 0;
        var top = 1f;
        for (var i = 0; i < shown; i++)
        {
            highest = scores[i] > scores[highest] ? i : highest;
            top = Math.Max(top, Math.Max(scores[i], averages[i]));
        }

        // A few games get wide bars in the middle; past FewestSlots they share the width out.
        var step = ChartSize.X / Math.Max(shown, FewestSlots);
        var left = -step * Math.Max(shown, 1) / 2;
        var reach = ChartSize.Y - BestMarkRoom;
        for (var i = 0; i < Bars.Length; i++)
        {
            var bar = Bars[i];
            bar.GameObject.SetActive(i < shown);
            AverageSegments[i].SetActive(i > 0 && i < shown);
            if (i >= shown)
            {
                continue;
            }

            var x = left + (step * (i + 0.5f));
            var height = Math.Max(6, reach * scores[i] / top);
            Place(bar.GameObject, new Vector2(x, height / 2), new Vector2(step * 0.62f, height));
            bar.Color = i == highest ? BestBarColor : BarColor;
            if (i > 0)
            {
                var from = AveragePoint(i - 1, left, step, reach, top);
                var to = AveragePoint(i, left, step, reach, top);
                var delta = to - from;
                var segment = AverageSegments[i];

                // A little longer than the gap, so the joints between segments show no notch.
                Place(segment, (from + to) / 2, new Vector2(delta.Length() + 4, 6));
                segment.Transform.LocalRotation = MathF.Atan2(delta.Y, delta.X) * (180 / MathF.PI);
            }
        }

        BestMark.SetActive(shown > 0);
        if (shown > 0)
        {
            var barTop = Math.Max(6, reach * scores[highest] / top);
            Place(BestMark, new Vector2(left + (step * (highest + 0.5f)), barTop + 48), new Vector2(160, 80));
            tBestMark.Value = Whole(scores[highest]);
        }
    }

    // Points are in the chart's space: x from its centre, y up from its bottom edge.
    private Vector2 AveragePoint(int index, float left, float step, float reach, float top) =>
        new(left + (step * (index + 0.5f)), reach * averages[index] / top);

    private static void Place(GameObject node, Vector2 position, Vector2 size) =>
        UiBuilder.Place(node, new Vector2(0.5f, 0), position, size);
}
