using System.Globalization;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Services;

namespace Velmora.Ui;

/// <summary>
/// The screen fit: canvas units per screen pixel of the widget layer on the same object, and
/// the bottom edge of the screen view raised by the banner's height so the banner covers nothing.
/// </summary>
public sealed class UiManager : Component
{
    public Widget screenView = null!;

    /// <summary>The services bootstrap, which shows the banner and tells its height.</summary>
    public API api = null!;

    /// <summary>Layers in the screen view that still reach the screen's bottom edge, so what stands on them does not rise with the view.</summary>
    public readonly List<Widget> unraisedLayers = [];

    public float sizeScale;

    // Set while the banner is meant to show: its height is followed, since it may arrive or change later.
    private bool bannerShown;

    /// <summary>The screen pixels the raised view leaves free along the bottom for the banner.</summary>
    public float BannerPixels => sizeScale > 0 ? screenView.OffsetMin.Y / sizeScale : 0;

    public void OnBannerShow()
    {
        bannerShown = true;
        SetBottom(api.GetBannerHeight() * sizeScale);
    }

    public void OnBannerHide()
    {
        bannerShown = false;
        SetBottom(0);
    }

    protected override void OnStart()
    {
        sizeScale = ScreenScale();
        Engine.Log.Info("sizeScale: " + sizeScale.ToString(CultureInfo.InvariantCulture));

        api.BannerShown += OnBannerShow;
        api.ShowBanner();
    }

    protected override void OnUpdate()
    {
        // The window may have another size than the screen had at the start: the banner's strip follows it.
        sizeScale = ScreenScale();
        if (bannerShown && api.GetBannerHeight() * sizeScale != screenView.OffsetMin.Y)
        {
            OnBannerShow();
        }
    }

    // The larger of reference height over screen height and reference width over screen width.
    private float ScreenScale()
    {
        var screen = Engine.Screen;
        return Canvas.UnitsPerPixel(GameObject.GetComponent<Canvas>()!.ReferenceResolution, screen.Width, screen.Height);
    }

    private void SetBottom(float bottom)
    {
        screenView.OffsetMin = screenView.OffsetMin with { Y = bottom };
        foreach (var layer in unraisedLayers)
        {
            layer.OffsetMin = layer.OffsetMin with { Y = -bottom };
        }
    }
}
