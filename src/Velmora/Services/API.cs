namespace Velmora.Services;

/// <summary>
/// The services bootstrap: advert operations and the flag that keeps the next return to the
/// foreground from showing an advert when the game itself sent the player away. The play screen
/// creates one; creating it publishes it as <see cref="Instance"/>.
/// </summary>
public sealed class API
{
    public API() => Instance = this;

    public static API Instance { get; private set; } = null!;

    /// <summary>True when the game is about to send the player out of the application.</summary>
    public bool IsPauseSystem { get; set; }

    /// <summary>Shows a full-screen advert if one is ready; without one the callback runs at once.</summary>
    public void ShowFull(Action? closedCallback) => closedCallback?.Invoke();

    /// <summary>Raised when the banner shows, so the screen fit can make room for it.</summary>
    public event Action? BannerShown;

    /// <summary>Shows the banner (the desktop has none) and lets the screen fit make room for it.</summary>
    public void ShowBanner() => BannerShown?.Invoke();

    /// <summary>The banner's height in pixels; 0 while there is no banner.</summary>
    public float GetBannerHeight() => 0;
}
