namespace Velmora.Services.Ads;

/// <summary>
/// An advertising network that does what it is told: it records what the controller asks and
/// raises an advert's events when a test (or a headless run) says so, on whatever thread calls.
/// An advert is loaded from its loaded event until it is shown. Banners are
/// <see cref="BannerHeight"/> units high and <see cref="PixelsPerUnit"/> pixels a unit.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly List<ScriptedBanner> banners = [];
    private readonly List<ScriptedFullScreen> fullScreens = [];

    public string? AppId { get; private set; }

    public int BannerHeight { get; set; } = 50;

    public float PixelsPerUnit { get; set; } = 1;

    /// <summary>Every width the adaptive size was asked for, in order.</summary>
    public List<int> AdaptiveWidths { get; } = [];

    public IReadOnlyList<ScriptedBanner> Banners => banners;

    public IReadOnlyList<ScriptedFullScreen> FullScreens => fullScreens;

    public ScriptedFullScreen? LastFullScreen => fullScreens.Count > 0 ? fullScreens[^1] : null;

    public ScriptedRewarded ScriptedRewarded { get; } = new();

    public IRewardedAd Rewarded => ScriptedRewarded;

    public void Initialize(string appId) => AppId = appId;

    public AdSize AnchoredAdaptiveBannerSize(int width)
    {
        AdaptiveWidths.Add(width);
        return new AdSize(width, BannerHeight);
    }

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new ScriptedBanner(unitId, size, position, PixelsPerUnit);
        banners.Add(banner);
        return banner;
    }

    public IFullScreenAd CreateFullScreen(string unitId)
    {
        var advert = new ScriptedFullScreen(unitId);
        fullScreens.Add(advert);
        return advert;
    }
}

/// <summary>A banner whose events are raised on command.</summary>
public sealed class ScriptedBanner(string unitId, AdSize size, AdPosition position, float pixelsPerUnit) : IBannerAd
{
    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Opening;

    public event Action? Closed;

    public event Action? LeftApplication;

    public string UnitId => unitId;

    public AdSize Size => size;

    public AdPosition Position => position;

    public AdRequest? Request { get; private set; }

    public bool IsShown { get; private set; }

    public bool IsDestroyed { get; private set; }

    public float HeightInPixels => size.Height * pixelsPerUnit;

    public float WidthInPixels => size.Width * pixelsPerUnit;

    public void Load(AdRequest request)
    {
        Request = request;
        IsShown = true;
    }

    public void Show() => IsShown = true;

    public void Hide() => IsShown = false;

    public void Destroy() => IsDestroyed = true;

    public void RaiseLoaded() => Loaded?.Invoke();

    public void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(message);

    public void RaiseOpening() => Opening?.Invoke();

    public void RaiseClosed() => Closed?.Invoke();

    public void RaiseLeftApplication() => LeftApplication?.Invoke();
}

/// <summary>A full-screen advert whose events are raised on command.</summary>
public sealed class ScriptedFullScreen(string unitId) : IFullScreenAd
{
    private volatile bool loaded;

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Closed;

    public event Action? LeftApplication;

    public string UnitId => unitId;

    public int Loads { get; private set; }

    public int Shows { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool IsLoaded() => loaded;

    public void Load(AdRequest request) => Loads++;

    public void Show()
    {
        loaded = false;
        Shows++;
    }

    public void Destroy() => IsDestroyed = true;

    public void RaiseLoaded()
    {
        loaded = true;
        Loaded?.Invoke();
    }

    public void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(message);

    public void RaiseClosed() => Closed?.Invoke();

    public void RaiseLeftApplication() => LeftApplication?.Invoke();
}

/// <summary>The shared rewarded advert, its events raised on command.</summary>
public sealed class ScriptedRewarded : IRewardedAd
{
    private volatile bool loaded;

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Closed;

    public event Action? LeftApplication;

    public event Action? Rewarded;

    public List<string> LoadedUnits { get; } = [];

    public int Shows { get; private set; }

    public bool IsLoaded() => loaded;

    public void Load(AdRequest request, string unitId) => LoadedUnits.Add(unitId);

    public void Show()
    {
        loaded = false;
        Shows++;
    }

    public void RaiseLoaded()
    {
        loaded = true;
        Loaded?.Invoke();
    }

    public void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(message);

    public void RaiseClosed() => Closed?.Invoke();

    public void RaiseLeftApplication() => LeftApplication?.Invoke();

    public void RaiseRewarded() => Rewarded?.Invoke();
}
