/*
 * Plays the house adverts in the real play screen and checks their cards, clicks, rewards and load
 * failures. Started builds the screen over the authored assets, waits for the first three loads
 * and steps two frames, and Views then finds the one HouseAdverts object in the scene. Tests click
 * its widgets and step time, then read the log, the opened addresses or the analytics events.
 * Loads are tasks that stepping frames does not wait for, so a test must await Loading before it
 * relies on a later advert.
 */
using Velmora.Engine.Platform;
using Velmora.Services.Ads;
using Velmora.Tests.Scenes;
using Velmora.Ui;

namespace Velmora.Tests.Services;

/// <summary>The house adverts in the real play screen, loaded from the authored catalogue.</summary>
public sealed class HouseAdvertTests
{
    private static readonly string[] OpenBoard = [.. Enumerable.Repeat("........", 8)];

    [Fact]
    public async Task The_start_advert_shows_its_card_whose_close_button_appears_after_the_delay_and_closing_requests_the_next()
    {
        var (screen, network) = await Started();
        var adverts = Views(screen);

        Assert.True(adverts.full.Root.ActiveSelf);
        Assert.Equal("Six cats, one board", adverts.full.Title.Value);
        Assert.Null(adverts.VisibleCloseButton);
        // The two steps stop 0.1 seconds short of the delay and then 0.1 past it, so rounding in
        // the frame times cannot decide the result.
        screen.World.StepSeconds(HouseAdverts.CloseDelaySeconds - 0.1f);
        Assert.Null(adverts.VisibleCloseButton);
        screen.World.StepSeconds(0.2f);
        Assert.Same(adverts.full.Close, adverts.VisibleCloseButton);

        // Closing replaces network.FullScreen with the next advert, so the shown one is held for
        // the checks below.
        var shown = network.FullScreen!;
        adverts.VisibleCloseButton!.Click();
        screen.World.Step();

        Assert.False(adverts.full.Root.ActiveSelf);
        Assert.Contains("Full Closed", screen.World.LogLines.Lines);
        Assert.NotSame(shown, network.FullScreen);
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public async Task Clicking_the_card_opens_its_address_and_reports_the_click()
    {
        var (screen, _) = await Started();

        Views(screen).full.Action!.Click();
        screen.World.Step();

        Assert.Equal(["https://velmora.games/cats"], screen.World.Opener.Opened);
        Assert.Contains("Full Clicked", screen.World.LogLines.Lines);
        Assert.Contains(("Ads", "Full", (object)"Clicked"), screen.Analytics.Events);
    }

    [Fact]
    public async Task The_rewarded_card_grants_the_reward_when_its_countdown_ends_and_not_when_closed_early()
    {
        var (screen, network) = await Started();
        var adverts = Views(screen);
        // The start advert is already up. It is put away first so that the close button found
        // later belongs to the rewarded card.
        adverts.full.Root.Hide();
        network.FullScreen!.Close();
        var rewards = 0;

        screen.Api.ShowVideo(() => rewards++);
        screen.World.Step();
        Assert.True(adverts.rewarded.Root.ActiveSelf);
        Assert.Equal("Reward in 5", adverts.rewarded.Status!.Value);
        // After two seconds the close button is there but the countdown from 5 is not over, so
        // this close earns nothing.
        screen.World.StepSeconds(2);
        adverts.VisibleCloseButton!.Click();
        screen.World.Step(3);
        Assert.Equal(0, rewards);

        // The early close requested another advert. Showing before it has loaded would grant the
        // reward at once, and the count below would be right without any countdown.
        await network.RewardedAd.Loading;
        screen.World.Step();
        screen.Api.ShowVideo(() => rewards++);
        screen.World.StepSeconds(HouseAdverts.RewardSeconds + 0.1f);
        Assert.Equal("Reward earned!", adverts.rewarded.Status!.Value);
        adverts.VisibleCloseButton!.Click();
        screen.World.Step(3);

        // The callback of the first, abandoned show must not run along with the second, so the
        // total is 1 and not 2.
        Assert.Equal(1, rewards);
        Assert.Contains("Video Rewarded", screen.World.LogLines.Lines);
    }

    [Fact]
    public async Task The_banner_strip_sits_at_the_bottom_at_the_height_the_screen_view_makes_room_for()
    {
        var (screen, network) = await Started();
        var strip = Views(screen).banner;

        Assert.True(strip.Root.ActiveSelf);
        Assert.Equal("Join the Velmora club", strip.Title.Value);
        Assert.Equal(90, network.Banner!.HeightInPixels);
        // The strip's top edge has to meet the bottom edge of the screen view to three decimals,
        // with no gap and no overlap.
        Assert.Equal(screen.ScreenFit.screenView.OffsetMin.Y, strip.Widget.OffsetMax.Y, 3);
        Assert.Equal(0, strip.Widget.OffsetMin.Y);
    }

    [Fact]
    public async Task Clicking_the_banner_opens_its_address_and_logs_the_banner_handler_line()
    {
        var (screen, _) = await Started();

        Views(screen).banner.Strip.Click();
        screen.World.Step();

        Assert.Equal(["https://velmora.games/club"], screen.World.Opener.Opened);
        Assert.Contains("HandleAdLeftApplication event received", screen.World.LogLines.Lines);
    }

    /// <summary>
    /// The cases are a placement without cards, a card whose picture file is absent, and a picture
    /// file that holds plain text.
    /// </summary>
    [Theory]
    [InlineData("no-such-placement", null, "no cards for no-such-placement")]
    [InlineData("house-full", "missing", "missing picture ads/cats.png")]
    [InlineData("house-full", "not a picture", "unreadable picture ads/cats.png: not a PNG file")]
    public async Task A_load_without_a_card_or_with_a_bad_picture_fails_with_a_message(string placement, string? picture, string message)
    {
        var folder = Directory.CreateTempSubdirectory("velmora-house-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "ads"));
            // Only the catalogue is copied, so the picture is absent unless the last case writes
            // its text file.
            File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", HouseCatalogue.Asset), Path.Combine(folder, HouseCatalogue.Asset));
            if (picture is "not a picture")
            {
                File.WriteAllText(Path.Combine(folder, "ads", "cats.png"), picture);
            }

            var advert = (HouseFullScreen)new HouseAdNetwork(new AssetStore(folder)).CreateFullScreen(placement);
            string? failure = null;
            // The handler is attached before Load, so a failure cannot be raised before anyone
            // listens.
            advert.FailedToLoad += m => failure = m;

            advert.Load(AdRequest.Plain);
            // Loading completes normally even when the load fails; the failure arrives through the
            // event alone.
            await advert.Loading;

            Assert.StartsWith(message, failure);
            Assert.False(advert.IsLoaded());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The screen with the house network, its first adverts loaded before the first frame.
    private static async Task<(PlayScreenFixture Screen, HouseAdNetwork Network)> Started()
    {
        var network = new HouseAdNetwork(new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")));
        var screen = PlayScreenFixture.StartWith(OpenBoard, [PlayScreenFixture.Single, PlayScreenFixture.Single, PlayScreenFixture.Single], adverts: network);
        // Waiting for all three loads keeps the result independent of how fast files are read. The
        // frames after it let the controller hear of them and put the start advert on screen.
        await Task.WhenAll(network.Banner!.Loading, network.FullScreen!.Loading, network.RewardedAd.Loading);
        screen.World.Step(2);
        return (screen, network);
    }

    private static HouseAdverts Views(PlayScreenFixture screen)
    {
        var found = new List<HouseAdverts>();
        screen.World.Engine.Scene.FindAll(found);
        // Single also fails the test when the scene has no HouseAdverts or more than one.
        return Assert.Single(found);
    }
}
