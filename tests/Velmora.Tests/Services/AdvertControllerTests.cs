/*
 * Drives the real advertising controller with scripted network events and checks what the game
 * gets back: log lines, analytics events, new requests and how often its callbacks run. Each test
 * starts an AdvertFixture, raises events on its banner, full-screen or rewarded advert, and steps
 * frames so that the controller acts on them. Several tests count those frames exactly, because a
 * close is handled in one frame and the game's callback runs in the next. ads.Full is the
 * full-screen advert created last, so a test that needs an earlier one keeps a reference or
 * indexes Network.FullScreens.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Services.Ads;
using Velmora.Services.Analytics;

namespace Velmora.Tests.Services;

public sealed class AdvertControllerTests
{
    [Fact]
    public void Start_initialises_analytics_then_requests_the_banner_the_full_screen_and_the_rewarded_advert()
    {
        var ads = AdvertFixture.Start();

        // With the dependencies available at once, initialisation is complete before the login
        // event. The test with a pending fix below shows the opposite order, so login must not be
        // taken as a sign that the user id is set.
        Assert.Equal(
            ["CheckDependencies Available", "SetAnalyticsCollectionEnabled True", "SetUserProperty sign_up_method=Google", "SetUserId uber_user_510", "LogEvent login"],
            ads.Analytics.Calls);
        Assert.Equal([API.EnablingCollectionLine, API.SetUserPropertiesLine, "requesting width: 1080"], ads.Log);
        Assert.Equal("velmora-house", ads.Network.AppId);
        var banner = Assert.Single(ads.Network.Banners);
        Assert.Equal(("house-banner", new AdSize(1080, 50), AdPosition.Bottom), (banner.UnitId, banner.Size, banner.Position));
        Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"], banner.Request!.TestDevices);
        Assert.Equal(("house-full", 1), (ads.Full.UnitId, ads.Full.Loads));
        Assert.True(ads.Admob.IsFullRequesting);
        Assert.Equal(["house-rewarded"], ads.Video.LoadedUnits);
        Assert.True(ads.Admob.IsVideoRequesting);
    }

    [Theory]
    [InlineData(0f, 1f, 1080)]      // a safe area of width 0: the screen's width
    [InlineData(1000f, 1f, 1000)]
    [InlineData(1000f, 2f, 500)]
    [InlineData(1000f, 1.5f, 666)]  // truncated toward zero
    public void The_banner_width_is_the_safe_area_or_else_the_screen_in_units_of_the_device_scale(float safeWidth, float scale, int units)
    {
        var ads = AdvertFixture.Start(screen =>
        {
            // The banner width is requested while the API starts, and the fixture runs this action
            // before that. Values set after Start would come too late for the first request.
            screen.SetSafeArea(new RectF(0, 0, safeWidth, 1900));
            screen.SetDeviceScale(scale);
        });

        Assert.Equal([units], ads.Network.AdaptiveWidths);
        Assert.Contains("requesting width: " + units, ads.Log);
    }

    [Fact]
    public async Task Unresolved_analytics_dependencies_are_fixed_in_the_background_and_the_login_event_does_not_wait()
    {
        // RunContinuationsAsynchronously keeps SetResult from running the waiting initialisation
        // inline on the test's thread, so the test has to await AnalyticsStarted before it looks
        // at the outcome.
        var fix = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        var analytics = new RecordingAnalytics { Status = DependencyStatus.UnavailableMissing, FixResult = fix.Task };
        var ads = AdvertFixture.Start(analytics: analytics);
        // The fix is still pending here and Start has returned all the same, with the login event
        // logged and no collection, property or user id call made.
        Assert.Equal(["CheckDependencies UnavailableMissing", "FixDependencies", "LogEvent login"], analytics.Calls);

        fix.SetResult(DependencyStatus.Available);
        await ads.Api.AnalyticsStarted;

        Assert.Equal(DependencyStatus.Available, ads.Api.DependencyStatus);
        // The user id is the last step of initialisation, so finding it at the end of the list
        // shows that the whole sequence ran after the fix, behind the login event.
        Assert.Equal("SetUserId uber_user_510", analytics.Calls[^1]);
    }

    [Fact]
    public async Task Dependencies_that_stay_unresolved_give_the_error_line_and_no_initialisation()
    {
        var analytics = new RecordingAnalytics { Status = DependencyStatus.UnavailablePermission };
        var ads = AdvertFixture.Start(analytics: analytics);

        await ads.Api.AnalyticsStarted;

        Assert.Contains("ERROR Could not resolve all analytics dependencies: UnavailablePermission", ads.Log);
        Assert.DoesNotContain(API.EnablingCollectionLine, ads.Log);
        Assert.DoesNotContain(analytics.Calls, static c => c.StartsWith("SetAnalyticsCollectionEnabled", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a name for failure messages, the event to raise, the expected log lines
    /// joined by a line feed, and the analytics parameter and value. A null parameter means that no
    /// analytics event is expected, as for the banner. Values are compared exactly, so the trailing
    /// space in "Rewarded " counts, while the log line has none.
    /// </summary>
    public static TheoryData<string, Action<ScriptedAdNetwork>, string, string?, string?> HandlerRows => new()
    {
        { "banner loaded", static n => n.Banners[0].RaiseLoaded(), "HandleAdLoaded event received\nAd Height: 50, width: 1080", null, null },
        { "banner failed", static n => n.Banners[0].RaiseFailedToLoad("no fill"), "HandleFailedToReceiveAd event received with message: no fill", null, null },
        { "banner opening", static n => n.Banners[0].RaiseOpening(), "HandleAdOpened event received", null, null },
        { "banner closed", static n => n.Banners[0].RaiseClosed(), "HandleAdClosed event received", null, null },
        { "banner left", static n => n.Banners[0].RaiseLeftApplication(), "HandleAdLeftApplication event received", null, null },
        { "full loaded", static n => n.LastFullScreen!.RaiseLoaded(), "Full Loaded", "Full", "Loaded" },
        { "full left", static n => n.LastFullScreen!.RaiseLeftApplication(), "Full Clicked", "Full", "Clicked" },
        { "full failed", static n => n.LastFullScreen!.RaiseFailedToLoad("no fill"), "Full Failed no fill", "Full", "Failed" },
        { "full closed", static n => n.LastFullScreen!.RaiseClosed(), "Full Closed", "Full", "Closed" },
        { "video failed", static n => n.ScriptedRewarded.RaiseFailedToLoad("no fill"), "Video Failed", "Video", "Failed" },
        { "video closed", static n => n.ScriptedRewarded.RaiseClosed(), "Video Closed", "Video", "Closed" },
        { "video left", static n => n.ScriptedRewarded.RaiseLeftApplication(), "Video Clicked", "Video", "Clicked" },
        { "video loaded", static n => n.ScriptedRewarded.RaiseLoaded(), "Video Loaded", "Video", "Loaded" },
        { "video rewarded", static n => n.ScriptedRewarded.RaiseRewarded(), "Video Rewarded", "Video", "Rewarded " },
    };

    [Theory]
    [MemberData(nameof(HandlerRows))]
    public void Every_advert_event_writes_its_log_line_and_its_analytics_event(string row, Action<ScriptedAdNetwork> raise, string lines, string? parameter, string? value)
    {
        var ads = AdvertFixture.Start();
        // Starting the services has already written log lines, so only those after this count
        // belong to the raised event.
        var before = ads.Log.Count;

        raise(ads.Network);
        ads.Step();

        // The sequences must match in full, so an extra line fails the row just as a missing one
        // does.
        Assert.True(lines.Split('\n').SequenceEqual(ads.Log.Skip(before)), row);
        // For "full failed" the log line carries the message, "Full Failed no fill", but the
        // expected event is ("Ads", "Full", "Failed"): the network's message stays out of
        // analytics.
        var expected = parameter is null ? [] : new[] { ("Ads", parameter, (object)value!) };
        Assert.Equal(expected, ads.Analytics.Events);
    }

    [Theory]
    [InlineData("loaded")]
    [InlineData("failed")]
    public void A_full_screen_load_that_ends_clears_the_request_flag(string outcome)
    {
        var ads = AdvertFixture.Start();

        if (outcome == "loaded")
        {
            ads.Full.RaiseLoaded();
        }
        else
        {
            ads.Full.RaiseFailedToLoad("no fill");
        }

        ads.Step();

        Assert.False(ads.Admob.IsFullRequesting);
        // Neither outcome makes a second advert by itself. After a failure the next request waits
        // for a show, as a later test checks.
        Assert.Single(ads.Network.FullScreens);
    }

    [Fact]
    public void Two_shows_while_the_advert_loads_run_both_callbacks_at_once_and_keep_one_request_in_flight()
    {
        var ads = AdvertFixture.Start();
        var runs = 0;

        // The request made at start is still in flight, so there is nothing to show. The callback
        // runs inside ShowFull instead of being held until the load ends, which would stall the
        // game.
        ads.Api.ShowFull(() => runs++);
        ads.Api.ShowFull(() => runs++);

        Assert.Equal(2, runs);
        Assert.Equal(1, Assert.Single(ads.Network.FullScreens).Loads);
    }

    [Fact]
    public void A_show_with_nothing_loaded_after_a_failure_runs_the_callback_and_requests_again()
    {
        var ads = AdvertFixture.Start();
        // The failure clears the request flag. Without that, the show below would count as one
        // made during a load and would not request again.
        ads.Full.RaiseFailedToLoad("no fill");
        ads.Step();
        var runs = 0;

        ads.Api.ShowFull(() => runs++);

        Assert.Equal(1, runs);
        Assert.Equal(2, ads.Network.FullScreens.Count);
        // The failed advert is destroyed when its replacement is made, so adverts do not pile up
        // over repeated failures.
        Assert.True(ads.Network.FullScreens[0].IsDestroyed);
        // A callback that has run must not stay stored, or the close of a later advert could run
        // it a second time.
        Assert.Null(ads.Admob._onFullClosed);
    }

    [Fact]
    public void A_loaded_advert_runs_the_callback_one_frame_after_it_closes_and_requests_the_next()
    {
        var ads = AdvertFixture.Start();
        ads.LoadFull();
        var runs = 0;

        ads.Api.ShowFull(() => runs++);
        Assert.Equal(1, ads.Full.Shows);
        // Ten frames with the advert still open show that the callback waits for the close and not
        // for some number of frames.
        ads.Step(10);
        Assert.Equal(0, runs);

        ads.Network.FullScreens[0].RaiseClosed();
        // This step handles the close and requests the next advert, so from here on ads.Full is
        // the new one. The step after it runs the callback, and the last five show that it is not
        // run again.
        ads.Step();
        Assert.Equal(0, runs);
        Assert.Equal(2, ads.Network.FullScreens.Count);
        ads.Step();
        Assert.Equal(1, runs);
        ads.Step(5);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// With false, the close is still waiting to be handled when the window comes back. With true,
    /// one step has handled it and the callback is due in the next frame. The return to the
    /// foreground must not add a second run in either order.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_close_and_the_return_to_the_foreground_both_arrive_the_callback_runs_exactly_once(bool closeHandledFirst)
    {
        var ads = AdvertFixture.Start();
        ads.LoadFull();
        var runs = 0;
        ads.Api.ShowFull(() => runs++);

        ads.Full.RaiseClosed();
        if (closeHandledFirst)
        {
            ads.Step();
        }

        ads.LeaveAndComeBack();
        ads.Step(5);

        Assert.Equal(1, runs);
    }

    [Fact]
    public void Coming_back_to_the_foreground_shows_a_loaded_advert()
    {
        var ads = AdvertFixture.Start();
        ads.LoadFull();

        ads.LeaveAndComeBack();

        // No frame is stepped in between: the show happens while the application reports that it
        // is no longer paused.
        Assert.Equal(1, ads.Full.Shows);
    }

    [Fact]
    public void Only_a_window_restored_from_out_of_sight_shows_an_advert_not_one_that_gets_the_focus_back()
    {
        var ads = AdvertFixture.Start();
        ads.LoadFull();
        var application = ads.World.Engine.Application;

        // Losing and regaining the focus leaves the window in sight, so the loaded advert must
        // stay unshown. Below, pausing shows nothing either; only the end of the pause does.
        application.SetFocused(false);
        application.SetFocused(true);
        Assert.Equal(0, ads.Full.Shows);

        application.SetPaused(true);
        Assert.Equal(0, ads.Full.Shows);
        application.SetPaused(false);
        Assert.Equal(1, ads.Full.Shows);
    }

    [Fact]
    public void With_adverts_off_from_the_start_nothing_is_requested_and_every_callback_runs_at_once()
    {
        var ads = AdvertFixture.Start(advertsOn: false);
        var (closed, rewarded) = (0, 0);

        // The game may be waiting on either callback to go on, so with adverts off both run inside
        // the call, the reward included. The frames stepped later would reveal a second run.
        ads.Api.ShowFull(() => closed++);
        ads.Api.ShowVideo(() => rewarded++);
        ads.Api.ShowBanner();
        ads.LeaveAndComeBack();
        ads.Step(3);

        Assert.Equal((1, 1), (closed, rewarded));
        Assert.Empty(ads.Network.Banners);
        Assert.Empty(ads.Network.FullScreens);
        Assert.Empty(ads.Video.LoadedUnits);
        Assert.Equal(0, ads.Api.GetBannerHeight());
        Assert.DoesNotContain(ads.Log, line => line.StartsWith("requesting width", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_adverts_off_drops_the_banner_and_the_loaded_advert_and_on_again_requests_them_anew()
    {
        var ads = AdvertFixture.Start();
        ads.LoadFull();
        // Both are held here because ads.Full will mean the replacement once adverts are on again.
        var (banner, full) = (ads.Network.Banners[0], ads.Full);
        var told = 0;
        ads.Api.BannerShown += () => told++;

        ads.Api.SetAdverts(false);
        var closed = 0;
        ads.Api.ShowFull(() => closed++);
        ads.LeaveAndComeBack();

        Assert.Equal(1, closed);
        // The advert was loaded when adverts went off, yet neither the show nor the return to the
        // foreground may use it.
        Assert.Equal(0, full.Shows);
        Assert.True(banner.IsDestroyed && full.IsDestroyed);
        Assert.Equal(0, ads.Api.GetBannerHeight());
        // BannerShown is raised for the removal too, when the height drops from 50 to 0, so a
        // listener that lays out the screen must read the height again and not assume that a
        // banner appeared.
        Assert.Equal(1, told);

        ads.Api.SetAdverts(true);
        Assert.Equal(2, told);
        Assert.Equal(2, ads.Network.Banners.Count);
        Assert.Equal(2, ads.Network.FullScreens.Count);
        Assert.Equal(50, ads.Api.GetBannerHeight());
        ads.LoadFull();
        ads.Api.ShowFull(() => closed++);
        // closed stays at 1 because the new advert is on screen and has not closed; only the show
        // made with adverts off has run its callback.
        Assert.Equal((1, 1), (closed, ads.Full.Shows));

        // The rewarded advert's handlers were attached once, at start: one event, one log line.
        ads.Video.RaiseLoaded();
        ads.Step();
        Assert.Single(ads.Log, "Video Loaded");
    }

    [Fact]
    public void Coming_back_after_the_game_sent_the_player_away_shows_nothing_and_clears_the_flag_once()
    {
        var ads = AdvertFixture.Start();
        ads.LoadFull();
        // The flag excuses one return only. The first return shows nothing and clears it, and the
        // second shows the advert that stayed loaded.
        ads.Api.IsPauseSystem = true;

        ads.LeaveAndComeBack();
        Assert.Equal(0, ads.Full.Shows);
        Assert.False(ads.Api.IsPauseSystem);

        ads.LeaveAndComeBack();
        Assert.Equal(1, ads.Full.Shows);
    }

    [Fact]
    public void A_rewarded_show_with_nothing_loaded_grants_the_reward_at_once_and_requests()
    {
        var ads = AdvertFixture.Start();
        // The load requested at start has to end first, since the show should find neither a
        // loaded advert nor a request in flight.
        ads.Video.RaiseFailedToLoad("no fill");
        ads.Step();
        var rewarded = 0;

        ads.Api.ShowVideo(() => rewarded++);

        Assert.Equal(1, rewarded);
        // One load comes from the start and one from the show.
        Assert.Equal(2, ads.Video.LoadedUnits.Count);
    }

    [Fact]
    public void A_rewarded_advert_closed_before_its_reward_keeps_the_callback_and_one_watched_through_runs_it_a_frame_later()
    {
        var ads = AdvertFixture.Start();
        ads.Video.RaiseLoaded();
        ads.Step();
        var rewarded = 0;
        // A single delegate instance is used throughout, so that Assert.Same can compare it with
        // the one the controller keeps.
        Action reward = () => rewarded++;
        ads.Api.ShowVideo(reward);

        // Closed with no reward before it: the callback is neither run nor dropped, and the next
        // advert is requested.
        ads.Video.RaiseClosed();
        ads.Step(3);
        Assert.Equal(0, rewarded);
        Assert.Same(reward, ads.Admob._onVideoRewarded);
        Assert.Equal(2, ads.Video.LoadedUnits.Count);

        ads.Video.RaiseLoaded();
        ads.Step();
        ads.Api.ShowVideo(reward);
        // The reward and the close arrive before the same step. That step handles both, and the
        // callback follows one frame later, as it does for a full-screen advert.
        ads.Video.RaiseRewarded();
        ads.Video.RaiseClosed();
        ads.Step();
        Assert.Equal(0, rewarded);
        ads.Step();
        Assert.Equal(1, rewarded);
        // The reward mark is used up with the callback, so the next advert does not start out as
        // already rewarded.
        Assert.False(ads.Admob._isRewarded);
    }

    [Fact]
    public async Task A_close_raised_on_a_worker_thread_runs_the_game_callback_on_the_main_thread()
    {
        var ads = AdvertFixture.Start();
        ads.LoadFull();
        int? ranOn = null;
        ads.Api.ShowFull(() => ranOn = Environment.CurrentManagedThreadId);

        await Task.Run(ads.Full.RaiseClosed);
        // The raise has finished on a pool thread and the callback has not run there; it waits for
        // the frames stepped below.
        Assert.Null(ranOn);
        // The id is read after the await because the test may resume on another thread. The main
        // thread here is whichever one steps the frames.
        var main = Environment.CurrentManagedThreadId;
        ads.Step(2);

        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void The_banner_height_is_the_network_s_pixels_and_showing_it_tells_the_screen_fit()
    {
        var ads = AdvertFixture.Start();
        // The banner is already up after start, so it is hidden first; otherwise IsShown would
        // prove nothing about ShowBanner.
        ads.Network.Banners[0].Hide();
        var told = 0;
        ads.Api.BannerShown += () => told++;

        ads.Api.ShowBanner();

        Assert.True(ads.Network.Banners[0].IsShown);
        Assert.Equal(1, told);
        Assert.Equal(50, ads.Api.GetBannerHeight());
        ads.Api.HideBanner();
        Assert.False(ads.Network.Banners[0].IsShown);
    }

    /// <summary>
    /// The cases are no file at all, JSON that breaks off, and well-formed JSON that has only the
    /// app ids.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"AndroidInfor\": ")]
    [InlineData("{ \"AndroidInfor\": { \"Admob\": { \"AdmobAppId\": \"a\" } }, \"IosInfor\": { \"Admob\": { \"AdmobAppId\": \"a\" } } }")]
    public void Settings_that_are_missing_or_malformed_mean_no_controller_one_log_line_and_callbacks_at_once(string? text)
    {
        var folder = Directory.CreateTempSubdirectory("velmora-apidata-").FullName;
        try
        {
            if (text is not null)
            {
                Directory.CreateDirectory(Path.Combine(folder, "ads"));
                File.WriteAllText(Path.Combine(folder, "ads", "ApiData.json"), text);
            }

            var lines = new RecordingLogSink();
            Assert.Null(ApiData.Load(new AssetStore(folder), AdvertFixture.NewLog(lines)));
            Assert.StartsWith("ERROR ApiData: ", Assert.Single(lines.Lines));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        // An API made without arguments has no advertising controller, as when the settings do not
        // load, and must still let the game go on.
        var api = new API();
        var runs = 0;
        api.ShowFull(() => runs++);
        api.ShowVideo(() => runs++);
        Assert.Equal(2, runs);
        Assert.Equal(0, api.GetBannerHeight());
    }
}
