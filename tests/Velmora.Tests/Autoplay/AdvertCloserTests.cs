/*
 * Plays the game with the autoplay bot while adverts come from the house network, and checks that
 * the advert closer shuts the full-screen ones without stopping the bot.
 */
using Velmora.Autoplay;
using Velmora.Data;
using Velmora.Engine.Platform;
using Velmora.Services;
using Velmora.Services.Ads;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Autoplay;

public sealed class AdvertCloserTests
{
    [Fact]
    public async Task The_bot_closes_the_adverts_it_meets_through_the_pointer_and_keeps_its_invariants()
    {
        var world = new GameWorld(seed: 9);
        world.Preferences.SetString(GameManager.DataSaveKey, "");
        var network = new HouseAdNetwork(new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")));
        var play = PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics, Adverts = network });
        // Loading is a task outside simulated time, so it is awaited here and after each round;
        // otherwise simulated seconds could pass with no advert ready.
        await network.FullScreen!.Loading;
        var pilot = AutoplayPilot.Attach(world.Engine, play, AutoplayPace.Fast, 9);
        var closer = AdvertCloser.Attach(world.Engine)!;

        // The start advert, then the tutorial and a game or two; a return to the foreground on the way.
        for (var i = 0; i < 12 && pilot.Report.Games < 1; i++)
        {
            // Twelve rounds of ten seconds bound the run to 120 simulated seconds.
            world.StepSeconds(10);
            await network.FullScreen!.Loading;
            if (i == 3)
            {
                world.Engine.Application.SetPaused(true);
                world.Engine.Application.SetPaused(false);
            }
        }

        Assert.True(closer.Closed >= 2, $"closed {closer.Closed}");
        // Ties the closer's own count to the log, one line for each close.
        Assert.Equal(closer.Closed, world.LogLines.Lines.Count(static l => l == "Full Closed"));
        Assert.True(pilot.Report.Moves > 10, $"only {pilot.Report.Moves} moves");
        Assert.Empty(pilot.Report.Errors);
        Assert.False(pilot.Report.Stuck);
    }
}
