using System.Collections.Concurrent;
using System.Globalization;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Services.Analytics;

namespace Velmora.Services.Ads;

/// <summary>
/// The advertising controller: through the advertising network it requests, shows and
/// re-requests a banner, a full-screen advert and the rewarded advert, writes every advert
/// event to the log and to analytics, and hands the game's callbacks back to the frame loop.
/// The network may raise its events on any thread: each one is queued and handled at the next
/// per-frame step, on the main thread, so the flags and callbacks are only touched there.
/// A network call that throws is one log line, and its advert counts as not loaded: the game's
/// callback runs at once and the next show asks again.
/// </summary>
public sealed class AdmobManager : Component
{
    /// <summary>
    /// Only the banner request names test devices; the full-screen and video requests pass
    /// AdRequest.Plain, whose list is empty.
    /// </summary>
    public static readonly AdRequest BannerRequest = new(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"]);

    public IAdNetwork network = null!;

    public IAnalytics analytics = null!;

    private readonly ConcurrentQueue<Action> received = new();

    internal Action? _onFullClosed;

    internal Action? _onVideoRewarded;

    public IBannerAd? Banner { get; private set; }

    public IFullScreenAd? Interstitial { get; private set; }

    public IRewardedAd? RewardBasedVideo { get; private set; }

    public AdmobInfor _infor = null!;

    /// <summary>
    /// True from RequestFull until the loaded or failed event is handled in OnUpdate, so it can
    /// stay true for a moment after the network has finished.
    /// </summary>
    public bool IsFullRequesting { get; private set; }

    public bool IsVideoRequesting { get; private set; }

    /// <summary>
    /// Carries the grant from OnVideoRewarded to OnVideoClosed, which uses it up so that one reward
    /// pays out once.
    /// </summary>
    internal bool _isRewarded;

    internal bool _isShowBanner;

    /// <summary>The banner's height in pixels, 0 without a banner.</summary>
    public float BannerHeight => Banner?.HeightInPixels ?? 0;

    public void Init(AdmobInfor infor)
    {
        _infor = infor;
        if (!Safely("start", () => network.Initialize(infor.AdmobAppId)))
        {
            return;
        }

        _isShowBanner = infor.IsUseBanner;
        Resume();
        if (infor.IsUseVideo && Safely("rewarded advert", () => RewardBasedVideo = network.Rewarded))
        {
            RewardBasedVideo!.FailedToLoad += _ => Receive(OnVideoFailed);
            RewardBasedVideo.Closed += () => Receive(OnVideoClosed);
            RewardBasedVideo.LeftApplication += () => Receive(OnVideoClicked);
            RewardBasedVideo.Loaded += () => Receive(OnVideoLoaded);
            RewardBasedVideo.Rewarded += () => Receive(OnVideoRewarded);
            RequestVideo();
        }
    }

    public void RequestFull()
    {
        if (IsFullRequesting)
        {
            return;
        }

        // A request that throws is not under way: the next show asks again.
        IsFullRequesting = Safely("full-screen advert", () =>
        {
            Interstitial?.Destroy();
            var advert = network.CreateFullScreen(_infor.AdmobFullId);
            Interstitial = advert;
            advert.Loaded += () => Receive(OnFullLoaded);
            advert.LeftApplication += () => Receive(OnFullClicked);
            advert.FailedToLoad += message => Receive(() => OnFullFailed(message));
            advert.Closed += () => Receive(OnFullClosed);
            advert.Load(AdRequest.Plain);
        });
    }

    public void RequestVideo()
    {
        // Without rewarded adverts in use there is nothing to load.
        if (IsVideoRequesting || RewardBasedVideo is null)
        {
            return;
        }

        IsVideoRequesting = Safely("rewarded advert", () => RewardBasedVideo.Load(AdRequest.Plain, _infor.AdmobVideoId));
    }

    /// <summary>Drops the banner and the full-screen advert: the player switched adverts off.</summary>
    public void Stop()
    {
        Safely("banner", () => Banner?.Destroy());
        Banner = null;
        Safely("full-screen advert", () => Interstitial?.Destroy());
        Interstitial = null;
    }

    /// <summary>Requests the banner and the full-screen advert, when in use: at start, and again after <see cref="Stop"/>.</summary>
    public void Resume()
    {
        if (_infor.IsUseBanner)
        {
            RequestBanner();
        }

        if (_infor.IsUseFull)
        {
            RequestFull();
        }
    }

    public void ShowBanner() => Safely("banner", () => Banner?.Show());

    public void HideBanner() => Safely("banner", () => Banner?.Hide());

    public void ShowFull(Action? closedCallback)
    {
        if (Interstitial is { } advert && IsReady("full-screen advert", advert.IsLoaded))
        {
            _onFullClosed = closedCallback;
            if (Safely("full-screen advert", advert.Show))
            {
                return;
            }
        }

        closedCallback?.Invoke();
        _onFullClosed = null;
        RequestFull();
    }

    public void ShowVideo(Action? rewardedCallback)
    {
        if (RewardBasedVideo is { } advert && IsReady("rewarded advert", advert.IsLoaded))
        {
            _onVideoRewarded = rewardedCallback;
            if (Safely("rewarded advert", advert.Show))
            {
                return;
            }
        }

        rewardedCallback?.Invoke();
        _onVideoRewarded = null;
        RequestVideo();
    }

    protected override void OnUpdate()
    {
        // Runs handlers in arrival order until the queue is empty, including any that arrive
        // meanwhile. OnVideoClosed depends on that order: the reward must be handled before the
        // close.
        while (received.TryDequeue(out var handler))
        {
            handler();
        }
    }

    private void RequestBanner()
    {
        var screen = Engine.Screen;
        var pixels = screen.SafeArea.Width > 0 ? screen.SafeArea.Width : screen.Width;
        var width = (int)(pixels / screen.DeviceScale);
        Engine.Log.Info("requesting width: " + width.ToString(CultureInfo.InvariantCulture));
        Safely("banner", () =>
        {
            Banner?.Destroy();
            var banner = network.CreateBanner(_infor.AdmobBannerId, network.AnchoredAdaptiveBannerSize(width), _infor.BannerPosition);
            Banner = banner;
            banner.Loaded += () => Receive(OnBannerLoaded);
            banner.FailedToLoad += message => Receive(() => Engine.Log.Info("HandleFailedToReceiveAd event received with message: " + message));
            banner.Opening += () => Receive(() => Engine.Log.Info("HandleAdOpened event received"));
            banner.Closed += () => Receive(() => Engine.Log.Info("HandleAdClosed event received"));
            banner.LeftApplication += () => Receive(() => Engine.Log.Info("HandleAdLeftApplication event received"));
            banner.Load(BannerRequest);
        });
    }

    /// <summary>Runs a call of the network; one that throws is one log line and false.</summary>
    private bool Safely(string advert, Action call) => IsReady(advert, () =>
    {
        call();
        return true;
    });

    private bool IsReady(string advert, Func<bool> call)
    {
        try
        {
            return call();
        }
        catch (Exception error)
        {
            Engine.Log.Error($"adverts: the {advert} failed: {error.GetType().Name}: {error.Message}");
            return false;
        }
    }

    // Any thread: the handler runs at the next per-frame step.
    private void Receive(Action handler) => received.Enqueue(handler);

    private void OnBannerLoaded()
    {
        Engine.Log.Info("HandleAdLoaded event received");
        // Banner is assigned before its Load and never set back to null, so it exists whenever
        // this runs.
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Ad Height: {0}, width: {1}", Banner!.HeightInPixels, Banner.WidthInPixels));
    }

    private void OnFullLoaded()
    {
        IsFullRequesting = false;
        Report("Full Loaded", "Full", "Loaded");
    }

    private void OnFullClicked() => Report("Full Clicked", "Full", "Clicked");

    private void OnFullFailed(string message)
    {
        // Without this reset one failure would block RequestFull for good. The network's message
        // goes only to the log; analytics gets the fixed value.
        IsFullRequesting = false;
        Report("Full Failed " + message, "Full", "Failed");
    }

    private void OnFullClosed()
    {
        // The callback waits for the next frame, so the following advert has been requested by the
        // time it runs.
        StartSequence(CallBackFull());
        Report("Full Closed", "Full", "Closed");
        RequestFull();
    }

    private void OnVideoFailed()
    {
        IsVideoRequesting = false;
        Report("Video Failed", "Video", "Failed");
    }

    private void OnVideoClosed()
    {
        // A video closed before its reward runs no callback; the stored one stays until the next
        // ShowVideo replaces or clears it.
        if (_isRewarded)
        {
            StartSequence(CallBackVideo());
            _isRewarded = false;
        }

        Report("Video Closed", "Video", "Closed");
        RequestVideo();
    }

    private void OnVideoClicked() => Report("Video Clicked", "Video", "Clicked");

    private void OnVideoLoaded()
    {
        IsVideoRequesting = false;
        Report("Video Loaded", "Video", "Loaded");
    }

    private void OnVideoRewarded()
    {
        _isRewarded = true;
        Report("Video Rewarded", "Video", "Rewarded ");
    }

    private void Report(string line, string parameter, string value)
    {
        Engine.Log.Info(line);
        analytics.LogEvent("Ads", parameter, value);
    }

    // The callback is cleared before it runs, so one it stores anew is kept.
    private IEnumerator<Wait> CallBackFull()
    {
        yield return Wait.NextFrame;
        var callback = _onFullClosed;
        _onFullClosed = null;
        callback?.Invoke();
    }

    private IEnumerator<Wait> CallBackVideo()
    {
        yield return Wait.NextFrame;
        var callback = _onVideoRewarded;
        // Clearing after the call instead would wipe a callback stored by a ShowVideo made from
        // inside this one.
        _onVideoRewarded = null;
        callback?.Invoke();
    }
}
