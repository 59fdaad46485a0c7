namespace Velmora.Services;

/// <summary>
/// The services bootstrap: advert operations and the flag that keeps the next return to the
/// foreground from showing an advert when the game itself sent the player away.
/// </summary>
public sealed class API
{
    public static API Instance { get; private set; } = new();

    /// <summary>True when the game is about to send the player out of the application.</summary>
    public static bool IsPauseSystem { get; set; }

    /// <summary>Shows a full-screen advert if one is ready; without one the callback runs at once.</summary>
    public void ShowFull(Action? closedCallback) => closedCallback?.Invoke();

    /// <summary>Shows the banner (the desktop has none) and lets the screen fit make room for it.</summary>
    public void ShowBanner() => Ui.UiManager.Instance?.OnBannerShow();

    /// <summary>The banner's height in pixels; 0 while there is no banner.</summary>
    public float GetBannerHeight() => 0;

    internal static void Reset()
    {
        Instance = new API();
        IsPauseSystem = false;
    }
}
