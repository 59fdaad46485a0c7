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
    public static UiManager Instance = null!;

    public Widget screenView = null!;

    public float sizeScale;

    public void OnBannerShow()
    {
        var bottom = API.Instance.GetBannerHeight() * sizeScale;
        screenView.OffsetMin = screenView.OffsetMin with { Y = bottom };
    }

    public void OnBannerHide() => screenView.OffsetMin = screenView.OffsetMin with { Y = 0 };

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        var screen = Engine.Screen;

        // The larger of reference height over screen height and reference width over screen width.
        sizeScale = Canvas.UnitsPerPixel(GameObject.GetComponent<Canvas>()!.ReferenceResolution, screen.Width, screen.Height);
        Engine.Log.Info("sizeScale: " + sizeScale.ToString(CultureInfo.InvariantCulture));

        API.Instance.BannerShown += OnBannerShow;
        API.Instance.ShowBanner();
    }
}
