/*
 * Runs the services against a network that throws from one chosen kind of call, and checks that
 * the failure becomes a log line while both game callbacks run exactly once. The failing word
 * passes from the test data through FaultyNetwork into each Advert, and every call that can fail
 * compares its own name with it. The network keeps the adverts it hands out, so that
 * CloseEverything can raise their rewards and closes after the shows.
 */
using Velmora.Services;
using Velmora.Services.Ads;
using Velmora.Services.Analytics;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Services;

/// <summary>The advertising controller over a network whose calls throw: the game's callbacks still run, once.</summary>
public sealed class AdvertFaultTests
{
    [Theory]
    [InlineData("start")]
    [InlineData("create")]
    [InlineData("load")]
    [InlineData("is loaded")]
    [InlineData("show")]
    public void A_network_call_that_throws_is_a_line_and_every_callback_runs_once_at_once(string failing)
    {
        var world = new GameWorld();
        var network = new FaultyNetwork(failing);
        var api = API.Start(world.Engine, new GameServices { Analytics = new RecordingAnalytics(), Adverts = network }, world.Engine.Scene.Create("Services"));
        world.Step();
        var (closed, rewarded) = (0, 0);

        api.ShowBanner();
        api.ShowFull(() => closed++);
        api.ShowVideo(() => rewarded++);
        // Where a callback has already run because of the failure, this late reward and close must
        // not run it again. The three frames give a deferred callback time to appear.
        network.CloseEverything();
        world.Step(3);

        Assert.Equal((1, 1), (closed, rewarded));
        Assert.Contains(world.LogLines.Lines, line => line.StartsWith("ERROR adverts: the ", StringComparison.Ordinal) && line.EndsWith(": InvalidOperationException: " + failing, StringComparison.Ordinal));

        // A request that threw is not under way, so the next show asks again.
        Assert.Equal(failing is not ("create" or "load"), api.Admob!.IsFullRequesting);
    }

    /// <summary>A network whose adverts are always loaded, with one kind of call that throws.</summary>
    private sealed class FaultyNetwork(string failing) : IAdNetwork
    {
        private readonly List<Advert> adverts = [];

        /// <summary>
        /// Each read creates and tracks another advert, so handlers attached through one read are
        /// not on the advert returned by the next.
        /// </summary>
        public IRewardedAd Rewarded => Track(new Advert(failing));

        public void Initialize(string appId) => Fail("start");

        public AdSize AnchoredAdaptiveBannerSize(int width) => new(width, 50);

        public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => Fail("create") ?? Track(new Advert(failing));

        public IFullScreenAd CreateFullScreen(string unitId) => Fail("create") ?? Track(new Advert(failing));

        /// <summary>Every advert closes, as one that showed despite its failure would.</summary>
        public void CloseEverything() => adverts.ForEach(advert => advert.Close());

        private Advert Track(Advert advert)
        {
            adverts.Add(advert);
            return advert;
        }

        /// <summary>
        /// The result is null whenever the call does not throw, which lets the create methods
        /// continue past ?? to a new advert.
        /// </summary>
        private Advert? Fail(string call) => call == failing ? throw new InvalidOperationException(call) : null;
    }

    private sealed class Advert(string failing) : IBannerAd, IFullScreenAd, IRewardedAd
    {
#pragma warning disable CS0067 // loaded from the start: these are raised by nobody
        public event Action? Loaded;

        public event Action<string>? FailedToLoad;

        public event Action? Opening;

        public event Action? LeftApplication;
#pragma warning restore CS0067

        public event Action? Closed;

        public event Action? Rewarded;

        public float HeightInPixels => 50;

        public float WidthInPixels => 1080;

        public bool IsLoaded() => failing == "is loaded" ? throw new InvalidOperationException(failing) : true;

        public void Load(AdRequest request) => Fail("load");

        public void Load(AdRequest request, string unitId) => Fail("load");

        public void Show() => Fail("show");

        public void Hide()
        {
        }

        public void Destroy()
        {
        }

        public void Close()
        {
            // The reward comes before the close, because a rewarded advert that closes first
            // counts as given up and keeps its callback.
            Rewarded?.Invoke();
            Closed?.Invoke();
        }

        private void Fail(string call)
        {
            if (call == failing)
            {
                throw new InvalidOperationException(call);
            }
        }
    }
}
