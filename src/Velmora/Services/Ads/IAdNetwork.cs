using System.Text.Json.Serialization;

namespace Velmora.Services.Ads;

/// <summary>A banner's size in density-independent units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The size that spans the screen's width at the network's usual height.</summary>
    public static readonly AdSize SmartBanner = new(-1, -2);
}

/// <summary>Where a banner sits on the screen.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AdPosition>))]
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>Options of a load request: the devices that get test adverts.</summary>
public sealed record AdRequest(IReadOnlyList<string> TestDevices)
{
    public static readonly AdRequest Plain = new([]);
}

/// <summary>
/// The advertising network the controller works through: initialised with the application's
/// id, it makes banners and full-screen adverts for ad units, holds the one shared rewarded
/// advert, and gives the adaptive banner size for a width. Its events may arrive on any thread.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appId);

    /// <summary>The anchored adaptive banner size for the current orientation at <paramref name="width"/> units.</summary>
    AdSize AnchoredAdaptiveBannerSize(int width);

    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);

    IFullScreenAd CreateFullScreen(string unitId);

    /// <summary>The network's single rewarded advert, shared by every request.</summary>
    IRewardedAd Rewarded { get; }
}

/// <summary>A banner: shown from its load on until hidden, sized in pixels once loaded.</summary>
public interface IBannerAd
{
    event Action Loaded;

    event Action<string> FailedToLoad;

    event Action Opening;

    event Action Closed;

    event Action LeftApplication;

    float HeightInPixels { get; }

    float WidthInPixels { get; }

    void Load(AdRequest request);

    void Show();

    void Hide();

    void Destroy();
}

/// <summary>A full-screen advert: loaded once, shown once; once shown it no longer reports itself loaded.</summary>
public interface IFullScreenAd
{
    event Action Loaded;

    event Action<string> FailedToLoad;

    event Action Closed;

    event Action LeftApplication;

    bool IsLoaded();

    void Load(AdRequest request);

    void Show();

    void Destroy();
}

/// <summary>The rewarded advert: it grants its reward when watched to its end, before it closes.</summary>
public interface IRewardedAd
{
    event Action Loaded;

    event Action<string> FailedToLoad;

    event Action Closed;

    event Action LeftApplication;

    event Action Rewarded;

    bool IsLoaded();

    void Load(AdRequest request, string unitId);

    void Show();
}
