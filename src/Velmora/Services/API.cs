using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.Scenes;
using Velmora.Platform;
using Velmora.Services.Ads;
using Velmora.Services.Analytics;

namespace Velmora.Services;

/// <summary>
/// The services bootstrap: it starts analytics and the advertising controller when created,
/// gives the game its advert operations, and keeps the flag that stops the next return to the
/// foreground from showing an advert when the game itself sent the player away. The player may
/// switch adverts off: then none is requested or shown, and every advert callback runs at once, as
/// when none is loaded. The play screen creates one and hands it to what uses it.
/// </summary>
public sealed class API
{
    public const string EnablingCollectionLine = "Enabling data collection.";
    public const string SetUserPropertiesLine = "Set user properties.";
    public const string UnresolvedDependenciesLine = "Could not resolve all analytics dependencies: ";
    public const string SignUpMethod = "Google";
    public const string UserId = "uber_user_510";

    private readonly Log? log;
    private readonly IAnalytics? analytics;
    private readonly PlatformKind platform;
    private bool adsStarted;

    /// <summary>A bootstrap with no analytics and no advertising controller: every advert callback runs at once.</summary>
    public API()
    {
    }

    /// <summary>Starts analytics, then adverts when there are a controller and settings and <paramref name="advertsOn"/>.</summary>
    public API(ApplicationInfo application, Log log, IAnalytics analytics, AdmobManager? admob, ApiData? data, bool advertsOn = true)
    {
        this.log = log;
        this.analytics = analytics;
        this.platform = application.Platform;
        Admob = admob;
        Data = data;
        AdvertsOn = advertsOn;
        application.PauseChanged += OnApplicationPause;
        InitAnalytics();
        if (advertsOn)
        {
            InitAds();
        }
    }

    /// <summary>Result of the last analytics dependency check; set by a worker when the fix completes.</summary>
    public DependencyStatus DependencyStatus { get; private set; } = DependencyStatus.UnavailableOther;

    /// <summary>Completes when analytics has started, its dependency fix included; for tests.</summary>
    internal Task AnalyticsStarted { get; private set; } = Task.CompletedTask;

    /// <summary>The advertising controller, or null when adverts are off.</summary>
    public AdmobManager? Admob { get; }

    /// <summary>The advertising settings, or null when they could not be read.</summary>
    public ApiData? Data { get; }

    /// <summary>The player's switch: false while adverts are off.</summary>
    public bool AdvertsOn { get; private set; }

    /// <summary>True when the game is about to send the player out of the application.</summary>
    public bool IsPauseSystem { get; set; }

    /// <summary>Raised when the banner shows, so the screen fit can make room for it.</summary>
    public event Action? BannerShown;

    /// <summary>
    /// Builds the advertising controller on <paramref name="holder"/> when the settings can be
    /// read and there is a network, then creates the bootstrap, which starts analytics and adverts.
    /// </summary>
    public static API Start(EngineContext engine, GameServices services, GameObject holder, bool advertsOn = true)
    {
        AdmobManager? admob = null;
        ApiData? data = null;
        if (services.Adverts is { } network)
        {
            data = ApiData.Load(engine.Assets, engine.Log);
            if (data is not null)
            {
                admob = holder.AddComponent(new AdmobManager { network = network, analytics = services.Analytics });
            }
        }

        return new API(engine.Application, engine.Log, services.Analytics, admob, data, advertsOn);
    }

    /// <summary>Shows a full-screen advert if one is ready; the callback runs after it closes, or at once when none is ready.</summary>
    public void ShowFull(Action? closedCallback)
    {
        if (Admob is null || !AdvertsOn)
        {
            closedCallback?.Invoke();
            return;
        }

        Admob.ShowFull(closedCallback);
    }

    /// <summary>Shows the rewarded advert; the callback runs after a rewarded showing closes, or at once when none is ready.</summary>
    public void ShowVideo(Action? rewardedCallback)
    {
        if (Admob is null || !AdvertsOn)
        {
            rewardedCallback?.Invoke();
            return;
        }

        Admob.ShowVideo(rewardedCallback);
    }

    /// <summary>Shows the banner and lets the screen fit make room for it.</summary>
    public void ShowBanner()
    {
        if (AdvertsOn)
        {
            Admob?.ShowBanner();
        }

        BannerShown?.Invoke();
    }

    /// <summary>Hides the banner; the screen fit is not told.</summary>
    public void HideBanner() => Admob?.HideBanner();

    /// <summary>The banner's height in pixels; 0 while there is no banner.</summary>
    public float GetBannerHeight() => AdvertsOn ? Admob?.BannerHeight ?? 0 : 0;

    /// <summary>
    /// Follows the player's switch. Off drops the banner and the full-screen advert at once; on
    /// starts adverts then, or requests them again, and the screen fit makes room for the banner.
    /// </summary>
    public void SetAdverts(bool on)
    {
        if (on == AdvertsOn)
        {
            return;
        }

        AdvertsOn = on;
        if (!on)
        {
            Admob?.Stop();
        }
        else if (adsStarted)
        {
            Admob!.Resume();
        }
        else
        {
            InitAds();
        }

        BannerShown?.Invoke();
    }

    // A player who declined collection gets none of it: no check, no fix, no event.
    private void InitAnalytics()
    {
        var client = analytics!;
        if (client.CollectionDeclined)
        {
            return;
        }

        DependencyStatus = client.CheckDependencies();
        if (DependencyStatus == DependencyStatus.Available)
        {
            InitializeAnalytics();
        }
        else
        {
            // Continues on a worker: it only calls the analytics client and the log.
            AnalyticsStarted = client.FixDependenciesAsync().ContinueWith(
                fix =>
                {
                    DependencyStatus = fix.Result;
                    if (DependencyStatus == DependencyStatus.Available)
                    {
                        InitializeAnalytics();
                    }
                    else
                    {
                        log!.Error(UnresolvedDependenciesLine + DependencyStatus);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion,
                TaskScheduler.Default);
        }

        client.LogEvent(IAnalytics.LoginEvent);
    }

    private void InitializeAnalytics()
    {
        log!.Info(EnablingCollectionLine);
        analytics!.SetAnalyticsCollectionEnabled(true);
        log.Info(SetUserPropertiesLine);
        analytics.SetUserProperty(IAnalytics.SignUpMethodProperty, SignUpMethod);
        analytics.SetUserId(UserId);
    }

    private void InitAds()
    {
        if (Admob is null || Data is null)
        {
            return;
        }

        adsStarted = true;
        var infor = platform == PlatformKind.IPhone ? Data.IosInfor : Data.AndroidInfor;
        Admob.Init(infor.Admob);
    }

    // The return to the foreground shows an advert, unless the game itself sent the player away.
    private void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            return;
        }

        if (IsPauseSystem)
        {
            IsPauseSystem = false;
            return;
        }

        ShowFull(Admob?._onFullClosed);
    }
}
