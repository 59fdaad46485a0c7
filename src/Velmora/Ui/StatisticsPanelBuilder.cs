/*
 * Builds the statistics panel as a detached tree and returns its PanelStatistics component, whose
 * public fields are the link between this layout and the panel's behaviour. Build adds that
 * component first, so that Figure and BuildChart can hand it the texts, bars and marks as they are
 * made. The shared pieces, such as the veiled root, card and buttons, come from UiBuilder. The
 * tree is hidden and attached to the parent only when every reference is set.
 */
using System.Numerics;
using Velmora.Data;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Ui;

/// <summary>
/// The statistics panel's widget tree: four figures in chips, the chart of the last scores on a
/// dark plate with its bars, average line and best mark made ahead (the panel only places and
/// shows them), and a back button. It opens over the pause panel, which stays beneath it.
/// </summary>
public static class StatisticsPanelBuilder
{
    /// <summary>Over the pause panel it is opened from, under the quit panel.</summary>
    public const int SortingOrder = UiBuilder.PanelSortingOrder + 5;

    /// <summary>
    /// Keys into assets.Texts, not the words shown.
    /// </summary>
    public const string Title = "stats.title";
    public const string ChartCaption = "stats.chart";
    public const string AverageCaption = "stats.average";

    /// <summary>
    /// The plate leaves the plotting area 30 units at each side and, with the area raised by 5, 110
    /// below for the legend and 100 above. Change the two sizes together.
    /// </summary>
    private static readonly Vector2 ChartPlate = new(800, 580);
    private static readonly Vector2 ChartArea = new(740, 370);
    private static readonly Color SkyCyan = Color.FromRgb(0x3FC1E8);
    private static readonly Color Gold = Color.FromRgb(0xFFCB47);
    /// <summary>
    /// Shared by the line's segments and the legend's swatch, so the legend keeps matching the
    /// line.
    /// </summary>
    private static readonly Color AverageColor = Color.FromRgb(0xF06BA8);

    public static PanelStatistics Build(GameAssets assets, PlayContext context, GameObject parent, StatisticsStore statistics)
    {
        var root = UiBuilder.PanelRoot(parent, assets, "StatisticsPopup", SortingOrder);
        // ChartSize has to be the size the area node gets in BuildChart, since the panel lays out
        // its bars from it.
        var panel = root.AddComponent(new PanelStatistics { audio = context.Audio, statistics = statistics, ChartSize = ChartArea, BarColor = SkyCyan, BestBarColor = Gold });
        var card = UiBuilder.Card(root, assets, assets.Texts[Title], new Vector2(900, 1320));

        // Chips are 380 by 115, so centres at x -200 and 200 and rows 135 apart leave gaps of 20
        // both ways.
        panel.tGames = Figure(card, "Games", assets, assets.Texts["stats.games"], new Vector2(-200, 390));
        panel.tBest = Figure(card, "Best", assets, assets.Texts["common.best"], new Vector2(200, 390));
        panel.tBest.Color = Gold;
        // Find relies on the name "Best" given to Figure above. The crown covers 115 to 165 from
        // the chip's left edge, inside the caption's box (25 to 195), so a long translation would
        // run beneath it.
        UiBuilder.Icon(card.Find("Best")!, "Crown", assets["icon_crown"], new Vector2(0, 0.5f), new Vector2(140, 4), 50, Color.White);
        panel.tAverage = Figure(card, "Average", assets, assets.Texts["stats.averageFigure"], new Vector2(-200, 255));
        panel.tLines = Figure(card, "Lines", assets, assets.Texts["stats.lines"], new Vector2(200, 255));

        UiBuilder.Label(card, "ChartCaption", assets.Texts[ChartCaption], 46, 1, UiBuilder.Ink, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(700, 70));
        BuildChart(card, assets, panel);

        UiBuilder.TextButton(card, "Back", assets, "button_blue", assets.Texts["common.back"], new Vector2(0, -560), new Vector2(460, 140)).Clicked += panel.BClose;
        // Both buttons close the panel, but only this one carries the BackButton mark that the
        // back control presses.
        UiBuilder.BackOf(UiBuilder.RoundButton(card, "Close", assets, "icon_close", UiBuilder.RoundGrey, Vector2.One, new Vector2(-40, -40), 110)).Clicked += panel.BClose;

        // Hidden before it is attached, so the panel never enters the scene visible.
        root.Hide();
        root.SetParent(parent);
        return panel;
    }

    // A chip with its caption on the left and the figure on the right.
    private static Text Figure(GameObject card, string name, GameAssets assets, string caption, Vector2 position)
    {
        var chip = UiBuilder.Picture(card, name, assets["chip"]);
        chip.RaycastTarget = false;
        UiBuilder.Place(chip.GameObject, new Vector2(0.5f, 0.5f), position, new Vector2(380, 115));
        var label = UiBuilder.Label(chip.GameObject, "Caption", caption, 38, 0, Color.White.WithAlpha(0.8f), shadow: false, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(170, 60));
        label.Align = TextAlign.Left;
        // The box spans 175 to 355 of the chip's 380 and overlaps the caption's by 20; the
        // opposite alignments keep the two texts apart.
        var value = UiBuilder.Label(chip.GameObject, "Value", "0", 54, 1, Color.White, shadow: true, new Vector2(1, 0.5f), new Vector2(-115, 2), new Vector2(180, 80));
        value.Align = TextAlign.Right;
        return value;
    }

    private static void BuildChart(GameObject card, GameAssets assets, PanelStatistics panel)
    {
        var plate = UiBuilder.Picture(card, "Chart", assets["chip"]);
        plate.RaycastTarget = false;
        UiBuilder.Place(plate.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -170), ChartPlate);

        // The plotting area: bars stand on its bottom edge, which a faint base line marks.
        var area = UiBuilder.Node(plate.GameObject, "Area");
        UiBuilder.Place(area, new Vector2(0.5f, 0.5f), new Vector2(0, 5), ChartArea);
        var baseLine = UiBuilder.Picture(area, "Base", assets["white"]);
        baseLine.RaycastTarget = false;
        baseLine.Color = Color.White.WithAlpha(0.25f);
        // Spans 5 to 1 units below the area's bottom edge, so it touches no bar, and reaches 10
        // past each side.
        UiBuilder.Place(baseLine.GameObject, new Vector2(0.5f, 0), new Vector2(0, -3), new Vector2(ChartArea.X + 20, 4));

        // Bars and average line get separate stretched layers, the line's second, so that it is
        // drawn over the bars.
        var bars = UiBuilder.Node(area, "Bars");
        bars.GetComponent<Widget>()!.Stretch();
        var line = UiBuilder.Node(area, "Average");
        line.GetComponent<Widget>()!.Stretch();
        // One bar and one segment for each game the chart can hold, paired by index. Bars are kept
        // as images because their colour is left to the panel; segments get theirs here, so their
        // objects are enough.
        panel.Bars = new Image[GameStatistics.ChartGames];
        panel.AverageSegments = new GameObject[GameStatistics.ChartGames];
        for (var i = 0; i < GameStatistics.ChartGames; i++)
        {
            panel.Bars[i] = UiBuilder.Picture(bars, "Bar" + i, assets["white"]);
            panel.Bars[i].RaycastTarget = false;
            var segment = UiBuilder.Picture(line, "Segment" + i, assets["white"]);
            segment.RaycastTarget = false;
            segment.Color = AverageColor;
            panel.AverageSegments[i] = segment.GameObject;
        }

        // Crown and score hang from this one node, so moving or hiding it takes both along.
        panel.BestMark = UiBuilder.Node(area, "BestMark");
        UiBuilder.Icon(panel.BestMark, "Crown", assets["icon_crown"], new Vector2(0.5f, 0), new Vector2(0, 22), 44, Color.White);
        panel.tBestMark = UiBuilder.Label(panel.BestMark, "Score", "0", 32, 1, Gold, shadow: true, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(160, 40));

        panel.tNoGames = UiBuilder.Label(area, "NoGames", assets.Texts[PanelStatistics.NoGamesText], 48, 0, Color.White.WithAlpha(0.7f), shadow: false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 70));

        var legend = UiBuilder.Node(plate.GameObject, "Legend");
        UiBuilder.Place(legend, new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(560, 44));
        var swatch = UiBuilder.Picture(legend, "Swatch", assets["white"]);
        swatch.RaycastTarget = false;
        swatch.Color = AverageColor;
        UiBuilder.Place(swatch.GameObject, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(60, 6));
        // The swatch ends at 70 and this box starts at 100, so the left-aligned text stands 30
        // units after it.
        var text = UiBuilder.Label(legend, "Text", assets.Texts[AverageCaption], 34, 0, Color.White.WithAlpha(0.8f), shadow: false, new Vector2(0, 0.5f), new Vector2(320, 0), new Vector2(440, 44));
        text.Align = TextAlign.Left;
    }
}
