/*
 * Runs the play screen against an advert network whose answers (loaded, failed, closed) a test
 * raises by hand, and checks when an advert is requested, shown or held back. A test gets its
 * screen from Started, which steps past the start-up request so that there is something to answer.
 * After an answer is raised the world must be stepped before the game acts on it. The proof is
 * then read from the network's own records and from the state of the panel or the view.
 */
using Velmora.Data;
using Velmora.Engine.Scenes;
using Velmora.Services.Ads;
using Velmora.Ui;

namespace Velmora.Tests.Scenes;

/// <summary>The adverts at their moments in the real play screen, with the scripted network.</summary>
public sealed class AdvertSceneTests
{
    private static readonly string[] OpenBoard = ["........", "........", "........", "........", "........", "........", "........", "........"];

    [Fact]
    public void A_game_over_with_nothing_loaded_opens_the_panel_at_once_and_starts_one_request()
    {
        // Failing the start-up request leaves the game with no advert in hand, and the step lets
        // it take in the failure before the loss begins.
        var network = new ScriptedAdNetwork();
        var screen = Started(network);
        network.LastFullScreen!.RaiseFailedToLoad("no fill");
        screen.World.Step();

        screen.Control.StartLoseSequence();
        // The failed request is the first entry, so a count of two marks the new request that the
        // game over makes.
        var frames = StepUntil(screen, () => network.FullScreens.Count == 2);

        // The same frame as without adverts: the panel's own one-frame opening step.
        Assert.False(screen.Control.LosePopup.ActiveSelf);
        screen.World.Step();
        Assert.True(screen.Control.LosePopup.ActiveSelf);
        Assert.InRange(frames, 1, 2000);
        Assert.Equal(1, network.LastFullScreen.Loads);
        // The second request gets no answer here, so a hundred further frames show that waiting
        // for one does not start a third.
        screen.World.Step(100);
        Assert.Equal(2, network.FullScreens.Count);
    }

    [Fact]
    public void A_game_over_with_an_advert_loaded_opens_the_panel_one_frame_after_the_advert_closes()
    {
        var network = new ScriptedAdNetwork();
        var screen = Started(network);
        network.LastFullScreen!.RaiseLoaded();
        screen.World.Step();

        screen.Control.StartLoseSequence();
        StepUntil(screen, () => network.LastFullScreen.Shows == 1);
        // No close has been raised yet, so two hundred frames without the panel show that it waits
        // for the close and not for a time limit.
        screen.World.Step(200);
        Assert.False(screen.Control.LosePopup.ActiveSelf);

        network.LastFullScreen.RaiseClosed();
        screen.World.Step(2);     // the close is handled, then the callback runs a frame later
        Assert.False(screen.Control.LosePopup.ActiveSelf);
        screen.World.Step();      // and the panel's own opening step
        Assert.True(screen.Control.LosePopup.ActiveSelf);
    }

    [Fact]
    public void The_play_screen_asks_for_an_advert_at_start_and_the_screen_fit_lifts_the_view_by_the_banner()
    {
        var network = new ScriptedAdNetwork { BannerHeight = 100 };
        var screen = Started(network);

        // Nothing loaded at start: the request of the bootstrap stays the only one.
        Assert.Single(network.FullScreens);
        // The banner's height is in pixels and the view's offset in canvas units, so sizeScale
        // converts one into the other.
        Assert.Equal(100 * screen.ScreenFit.sizeScale, screen.ScreenFit.screenView.OffsetMin.Y, 3);
    }

    [Fact]
    public void A_player_who_switched_adverts_off_starts_with_no_request_no_banner_and_the_view_down_to_the_edge()
    {
        // The network still offers a banner 100 pixels high, so an offset of zero below comes from
        // the player's setting and not from a banner without height.
        var network = new ScriptedAdNetwork { BannerHeight = 100 };

        var screen = Started(network, PlayerSettingsStore.InMemory(new PlayerSettings { Adverts = false }));

        Assert.Empty(network.FullScreens);
        Assert.Empty(network.Banners);
        Assert.Equal(0, screen.ScreenFit.screenView.OffsetMin.Y);
    }

    /// <summary>
    /// The labels are also the keys of the switch in the test. The store page has no case of its
    /// own and runs through the default, so a new label needs a case or it repeats the store path.
    /// </summary>
    public static TheoryData<string> WaysOut => ["store page from the game-over panel", "privacy page", "leaderboard"];

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Coming_back_from_a_page_the_game_opened_shows_no_advert_and_clears_the_flag(string wayOut)
    {
        var network = new ScriptedAdNetwork();
        var screen = Started(network);
        // An advert stands ready, so zero shows at the end mean that it was held back, not that
        // there was none.
        network.LastFullScreen!.RaiseLoaded();
        screen.World.Step();
        var scene = screen.World.Engine.Scene;

        switch (wayOut)
        {
            case "privacy page":
                Find<PanelPauseControl>(scene).BPolicy();
                break;
            case "leaderboard":
                screen.Leaderboard.OnShowLeaderBoard();
                break;
            default:
                Find<LosePopupControl>(scene).BRateClick();
                break;
        }

        // The way out must have raised the flag before the pause, or its being down after the
        // return would prove nothing.
        Assert.True(screen.Api.IsPauseSystem);
        screen.World.Engine.Application.SetPaused(true);  // minimised for the page, restored after
        screen.World.Engine.Application.SetPaused(false);

        Assert.False(screen.Api.IsPauseSystem);
        Assert.Equal(0, network.LastFullScreen.Shows);
    }

    private static PlayScreenFixture Started(ScriptedAdNetwork network, PlayerSettingsStore? settings = null)
    {
        var screen = PlayScreenFixture.StartWith(OpenBoard, [PlayScreenFixture.Single, PlayScreenFixture.Single, PlayScreenFixture.Single], adverts: network, playerSettings: settings);
        screen.World.Step(2);
        return screen;
    }

    private static int StepUntil(PlayScreenFixture screen, Func<bool> done)
    {
        // Returns the frames stepped: 0 if the moment has already come, at most 2000. The check
        // comes before the step, so a moment still missing after 2000 steps fails the test instead
        // of hanging it.
        var frames = 0;
        while (!done())
        {
            Assert.True(frames++ < 2000, "the awaited moment never came");
            screen.World.Step();
        }

        return frames;
    }

    private static T Find<T>(Scene scene)
        where T : Component
    {
        // Takes the first match and throws if the scene has none.
        var found = new List<T>();
        scene.FindAll(found);
        return found[0];
    }
}
