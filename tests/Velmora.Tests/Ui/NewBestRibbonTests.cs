/*
 * Checks the ribbon that marks a beaten best on the game-over panel: when it comes, when it must
 * be gone and where it sits. Each test starts from a record with a known best or the fixture's
 * own, shows the panel and steps until canReplay, since the ribbon is decided only at the end of
 * the count-up. The layout tests then compare top and bottom screen rows worked out by Rows from
 * the drawn widgets.
 */
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Ui;

public sealed class NewBestRibbonTests
{
    /// <summary>
    /// A best must be beaten, not equalled: 300 against 300 gives no ribbon, while 1 against 0
    /// does.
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
        // The count-up has just begun here, and even a beaten best must not be given away yet.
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
        // 20 beats the first best of 10 but not the 50 just saved, so the ribbon would come back
        // if the panel still compared with the old best.
        ui.ShowLosePanel(20);

        Assert.False(ui.Lose.NewBestRibbon.ActiveSelf);
        ui.StepUntil(() => ui.Lose.canReplay);
        Assert.False(ui.Lose.NewBestRibbon.ActiveSelf);
    }

    [Fact]
    public void The_ribbon_leaves_the_score_label_and_the_digits_clear_and_replay_stands_in_the_middle_without_watch()
    {
        var ui = new PanelFixture(static record => record.bestScore = 10);
        ui.ShowLosePanel(50);
        ui.StepUntil(() => ui.Lose.canReplay);
        // Half a second more lets the ribbon come to rest before it is measured.
        ui.Board.Step(40);

        var card = ui.Lose.GameObject.Find("Card")!;
        // The tilt of 4 degrees over a width of 500 spreads the ribbon by about 35 rows, which
        // Rows shares between top and bottom.
        var (ribbonTop, ribbonBottom) = Rows(ui.Lose.NewBestRibbon, slope: 500 * MathF.Sin(4 * MathF.PI / 180));
        var (_, labelBottom) = Rows(card.Find("ScoreLabel")!, 0);
        var (_, digitsBottom) = Rows(ui.Lose.tScore.GameObject, 0);
        var (bestTop, _) = Rows(card.Find("Best")!, 0);

        // Screen rows grow downwards; the digits' box holds room under the glyphs, which the ribbon may take.
        Assert.True(ribbonTop > labelBottom, $"ribbon top {ribbonTop}, label bottom {labelBottom}");
        Assert.True(ribbonTop > digitsBottom - 40, $"ribbon top {ribbonTop}, digits bottom {digitsBottom}");
        // Up to 20 rows of overlap with the best's box are accepted.
        Assert.True(ribbonBottom < bestTop + 20, $"ribbon bottom {ribbonBottom}, best top {bestTop}");
        Assert.False(ui.Lose.bWatch.GameObject.ActiveSelf);
        Assert.Equal(Centre(card).X, Centre(ui.Lose.bPlay.GameObject).X, 1);
    }

    // From the best down, each row keeps clear of the next, and the round buttons keep room above
    // them and at the card's foot: the daily button's line once all but touched them.
    [Fact]
    public void The_rows_under_the_score_keep_clear_of_each_other_and_the_round_buttons_have_room()
    {
        var ui = new PanelFixture();
        ui.ShowLosePanel(50);
        ui.StepUntil(() => ui.Lose.canReplay);

        // The fixture's panel has no daily challenge, so its button is shown here to be laid out.
        var card = ui.Lose.GameObject.Find("Card")!;
        var lose = ui.Lose;
        lose.bDaily.GameObject.Show();
        // The button needs a frame after it is shown to get its drawn place.
        ui.Board.Step(1);
        // The order is from top to bottom, as the loop compares each row with the one before it; a
        // new row must be added at its place on the card.
        var rows = new[] { card.Find("Best")!, lose.bPlay.GameObject, lose.bDaily.GameObject, lose.tDailyNote.GameObject, lose.bRank.GameObject }
            .Select(static node => Rows(node, 0)).ToArray();
        var (cardTop, cardBottom) = Rows(card, 0);
        // The room asked for is a thirtieth of the card's height: a card 900 rows high needs 30.
        var room = (cardBottom - cardTop) / 30;
        for (var row = 1; row < rows.Length; row++)
        {
            // Rows may touch here; only the round buttons, checked after the loop, need real room.
            Assert.True(rows[row].Top >= rows[row - 1].Bottom, $"row {row} top {rows[row].Top}, the row above's bottom {rows[row - 1].Bottom}");
        }

        Assert.True(rows[^1].Top - rows[^2].Bottom >= room, $"round buttons' top {rows[^1].Top}, daily line's bottom {rows[^2].Bottom}");
        Assert.True(cardBottom - rows[^1].Bottom >= room, $"round buttons' bottom {rows[^1].Bottom}, card's {cardBottom}");
    }

    /// <summary>
    /// The drawn pivot is the centre only for a widget whose pivot lies in its middle, which Rows
    /// relies on as well.
    /// </summary>
    private static System.Numerics.Vector2 Centre(GameObject node) => node.GetComponent<Widget>()!.DrawnPivot;

    // The top and bottom screen rows of a widget, its tilt adding slope to each.
    private static (float Top, float Bottom) Rows(GameObject node, float slope)
    {
        var widget = node.GetComponent<Widget>()!;
        // Half the height plus half the slope: a height of 100 with a slope of 35 gives 67.5, so a
        // pivot at row 800 spans 732.5 to 867.5.
        var half = ((widget.OffsetMax.Y - widget.OffsetMin.Y) / 2) + (slope / 2);
        return (widget.DrawnPivot.Y - half, widget.DrawnPivot.Y + half);
    }
}
