using Velmora.Services.Ads;
using Velmora.Ui;

namespace Velmora.Tests.Scenes;

/// <summary>The once-only rate panel at a game over, in the whole play screen.</summary>
public sealed class RatePromptSceneTests
{
    // One more single fits at the bottom right; after it the square fits nowhere.
    private static readonly string[] NearlyFull =
    [
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#..",
    ];

    [Fact]
    public void An_answer_to_the_rate_panel_leads_to_the_game_over_panel_with_no_advert_between()
    {
        var network = new ScriptedAdNetwork();
        var screen = Lose(network, ratePopupStarts: 3);
        network.LastFullScreen!.RaiseLoaded();
        screen.World.Step();
        Assert.True(screen.Control.RatePopup.ActiveSelf);

        screen.Control.RatePopup.GetComponent<RateControl>()!.Later();
        screen.World.StepSeconds(3);

        Assert.True(screen.Control.LosePopup.ActiveSelf);
        Assert.Equal(0, network.LastFullScreen.Shows);
    }

    [Fact]
    public void A_player_who_rated_from_the_game_over_panel_is_not_asked_later()
    {
        var screen = Lose(null, ratePopupStarts: 0);
        Assert.False(screen.Control.RatePopup.ActiveSelf);
        screen.World.StepSeconds(3);
        screen.LosePanel.BRateClick();

        // Three more starts of the game, on what the first one stored, and a game lost after them.
        var next = new TestSupport.GameWorld();
        next.Preferences.SetInt(RateControl.RatePopupActiveKey, screen.World.Preferences.GetInt(RateControl.RatePopupActiveKey, RateControl.RatePopupNeverOpened));
        var later = Lose(null, ratePopupStarts: 3, world: next);

        Assert.False(later.Control.RatePopup.ActiveSelf);
        later.World.StepSeconds(3);
        Assert.True(later.Control.LosePopup.ActiveSelf);
    }

    private static PlayScreenFixture Lose(IAdNetwork? adverts, int? ratePopupStarts, TestSupport.GameWorld? world = null)
    {
        world ??= new TestSupport.GameWorld();
        if (ratePopupStarts is { } starts)
        {
            // The screen's own start counts one more.
            world.Preferences.SetInt(RateControl.RatePopupKey, starts - 1);
        }

        var screen = PlayScreenFixture.StartWith(NearlyFull, [PlayScreenFixture.Single, PlayScreenFixture.Square2, -1], world: world, adverts: adverts);
        screen.World.Step();
        screen.Drop(0, 7, 7);
        screen.World.StepSeconds(1);
        return screen;
    }
}
