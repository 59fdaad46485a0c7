using Velmora.Engine.Platform;

namespace Velmora.Services.Ads;

/// <summary>
/// The desktop's advertising network: house adverts of our own from the authored catalogue,
/// drawn in the game window by the views that attach to it. Loading reads a card's picture on a
/// worker and raises loaded, or failed to load with a message, from there. The views poll the
/// adverts' state each frame on the main thread and report clicks and closes back.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    private readonly AssetStore assets;
    private readonly HouseCatalogue catalogue;
    private readonly string? catalogueFailure;
    private readonly Dictionary<string, int> turns = [];

    public HouseAdNetwork(AssetStore assets)
    {
        this.assets = assets;
        catalogue = HouseCatalogue.Load(assets, out catalogueFailure);
        RewardedAd = new HouseRewarded(this);
    }

    public string? AppId { get; private set; }

    /// <summary>Pixels per density-independent unit; the views keep it up to date.</summary>
    public float DeviceScale { get; set; } = 1;

    /// <summary>The banner of the last banner request.</summary>
    public HouseBanner? Banner { get; private set; }

    /// <summary>The full-screen advert of the last request.</summary>
    public HouseFullScreen? FullScreen { get; private set; }

    public HouseRewarded RewardedAd { get; }

    public IRewardedAd Rewarded => RewardedAd;

    public void Initialize(string appId) => AppId = appId;

    // About a sixth of the width, within the usual banner heights.
    public AdSize AnchoredAdaptiveBannerSize(int width) => new(width, Math.Clamp((int)(width / 6.4f), 50, 90));

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => Banner = new HouseBanner(this, unitId, size, position);

    public IFullScreenAd CreateFullScreen(string unitId) => FullScreen = new HouseFullScreen(this, unitId);

    // On a worker: the next card of the placement, its picture read and checked.
    internal Task<LoadedCard> LoadNextAsync(string placement)
    {
        int turn;
        lock (turns)
        {
            turns.TryGetValue(placement, out turn);
            turns[placement] = turn + 1;
        }

        return Task.Run(() =>
        {
            var cards = catalogue.CardsOf(placement);
            if (cards.Count == 0)
            {
                throw new AssetException(catalogueFailure is null ? $"no cards for {placement}" : $"no cards: {catalogueFailure}");
            }

            return HouseCatalogue.ReadPicture(assets, cards[turn % cards.Count]);
        });
    }
}

/// <summary>What the house adverts share: a card loaded on a worker, and the events of its life.</summary>
public abstract class HouseAdvert(HouseAdNetwork network, string unitId)
{
    private volatile LoadedCard? card;
    private volatile bool loaded;

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Closed;

    public event Action? LeftApplication;

    public string UnitId => unitId;

    /// <summary>The card of the last load that succeeded.</summary>
    public LoadedCard? Card => card;

    /// <summary>True while the card is on screen; set by <see cref="Show"/>, cleared by <see cref="Close"/>.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The last load, done when its loaded or failed event has been raised; for tests.</summary>
    internal Task Loading { get; private set; } = Task.CompletedTask;

    protected HouseAdNetwork Network => network;

    public bool IsLoaded() => loaded;

    public virtual void Show()
    {
        loaded = false;
        IsShowing = true;
    }

    /// <summary>The player closed the card.</summary>
    public void Close()
    {
        IsShowing = false;
        Closed?.Invoke();
    }

    /// <summary>The player clicked the card; its address has been opened.</summary>
    public void Click() => LeftApplication?.Invoke();

    protected void StartLoad(string placement) =>
        Loading = network.LoadNextAsync(placement).ContinueWith(
            task =>
            {
                if (task.IsCompletedSuccessfully)
                {
                    card = task.Result;
                    loaded = true;
                    Loaded?.Invoke();
                }
                else
                {
                    FailedToLoad?.Invoke(task.Exception?.InnerException?.Message ?? "load failed");
                }
            },
            TaskScheduler.Default);
}

/// <summary>The house banner: a strip at the bottom of the window, shown from its load on unless hidden.</summary>
public sealed class HouseBanner(HouseAdNetwork network, string unitId, AdSize size, AdPosition position) : HouseAdvert(network, unitId), IBannerAd
{
#pragma warning disable CS0067 // the strip opens no overlay of its own, nor closes one
    public event Action? Opening;
#pragma warning restore CS0067

    public AdSize Size => size;

    public AdPosition Position => position;

    /// <summary>False once hidden or destroyed.</summary>
    public bool IsVisible { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    public float HeightInPixels => size.Height * Network.DeviceScale;

    public float WidthInPixels => size.Width * Network.DeviceScale;

    public void Load(AdRequest request) => StartLoad(UnitId);

    public override void Show() => IsVisible = !IsDestroyed;

    public void Hide() => IsVisible = false;

    public void Destroy()
    {
        IsDestroyed = true;
        IsVisible = false;
    }
}

/// <summary>The house full-screen advert: a card over a dim veil, closed by the player.</summary>
public sealed class HouseFullScreen(HouseAdNetwork network, string unitId) : HouseAdvert(network, unitId), IFullScreenAd
{
    public bool IsDestroyed { get; private set; }

    public void Load(AdRequest request) => StartLoad(UnitId);

    public void Destroy() => IsDestroyed = true;
}

/// <summary>The house rewarded advert: a card with a countdown that grants the reward when it ends.</summary>
public sealed class HouseRewarded(HouseAdNetwork network) : HouseAdvert(network, ""), IRewardedAd
{
    public event Action? Rewarded;

    public void Load(AdRequest request, string unitId) => StartLoad(unitId);

    /// <summary>The countdown ended: the reward is granted.</summary>
    public void Grant() => Rewarded?.Invoke();
}
