using System.Globalization;
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Language;
using Velmora.Services.Ads;

namespace Velmora.Ui;

/// <summary>
/// The house adverts drawn over the play screen: the banner strip along the bottom edge, the
/// full-screen card over a veil with a close button that appears after a short delay, and the
/// rewarded card with its countdown. Each frame it follows the state of the house network's
/// adverts and reports the player's clicks and closes back to them.
/// </summary>
public sealed class HouseAdverts : Component
{
    public const int BannerSortingOrder = 75;
    /// <summary>
    /// Higher than the banner's order, so a card is drawn over the strip.
    /// </summary>
    public const int CardSortingOrder = 80;

    /// <summary>Real seconds before the full-screen card's close button appears.</summary>
    public const float CloseDelaySeconds = 2;

    public const string FullShownLine = "full-screen advert shown: ";

    /// <summary>Real seconds the rewarded card runs before it grants the reward.</summary>
    public const int RewardSeconds = 5;

    private static readonly Color StripColor = Color.FromRgb(0x241B45);
    private static readonly Color StripLine = Color.FromRgb(0xFFCB47).WithAlpha(0.55f);

    public AudioManager audio = null!;
    public HouseAdNetwork network = null!;

    public GameText texts = null!;

    /// <summary>The screen fit, whose scale turns the banner's pixels into canvas units.</summary>
    public UiManager screenFit = null!;

    public BannerView banner = null!;

    public CardView full = null!;

    public CardView rewarded = null!;

    private HouseBanner? bannerShown;
    private float bannerHeightShown;
    /// <summary>
    /// Set when the card goes up and cleared in CloseFull; the card's clicks open this advert.
    /// </summary>
    private HouseAdvert? fullShown;
    private double fullShownAt;
    private double rewardedShownAt;
    /// <summary>
    /// The last number written to the countdown, so the text changes once a second and not once a
    /// frame.
    /// </summary>
    private int countdownShown;
    /// <summary>
    /// Ends the countdown and keeps Grant to one call per showing; reset when the card goes up
    /// again.
    /// </summary>
    private bool rewardGranted;

    /// <summary>True while a full-screen or rewarded card covers the screen.</summary>
    public bool IsCardUp => full.Root.ActiveSelf || rewarded.Root.ActiveSelf;

    /// <summary>The close button of the card on screen, or null when no card is up or its close button has not appeared yet.</summary>
    public Button? VisibleCloseButton =>
        rewarded.Root.ActiveSelf ? rewarded.Close : full.Root.ActiveSelf && full.Close.GameObject.ActiveSelf ? full.Close : null;

    /// <summary>Builds the views under <paramref name="parent"/> when the network is the house network; other networks draw nothing here.</summary>
    public static HouseAdverts? Build(GameObject parent, GameAssets assets, IAdNetwork? network, UiManager screenFit, AudioManager audio)
    {
        if (network is not HouseAdNetwork house)
        {
            return null;
        }

        var root = parent.Scene.CreateDetached("HouseAdverts");
        root.AddComponent<Widget>().Stretch();
        var adverts = root.AddComponent(new HouseAdverts
        {
            network = house,
            texts = assets.Texts,
            screenFit = screenFit,
            audio = audio,
            banner = BuildBanner(root, assets),
            full = BuildCard(root, assets, "HouseFull", assets.Texts["ads.look"]),
            rewarded = BuildCard(root, assets, "HouseRewarded", null),
        });
        adverts.banner.Strip.Clicked += () => adverts.Open(adverts.bannerShown);
        adverts.full.Action!.Clicked += () => adverts.Open(adverts.fullShown);
        adverts.full.PictureButton.Clicked += () => adverts.Open(adverts.fullShown);
        adverts.full.Close.Clicked += adverts.CloseFull;
        adverts.rewarded.PictureButton.Clicked += () => adverts.Open(adverts.network.RewardedAd);
        adverts.rewarded.Close.Clicked += adverts.CloseRewarded;
        root.SetParent(parent);
        return adverts;
    }

    protected override void OnUpdate()
    {
        // Set before the Follow methods run, so the network has this frame's scale when the
        // banner's pixel height is read.
        network.DeviceScale = Engine.Screen.DeviceScale;
        FollowBanner();
        FollowFull();
        FollowRewarded();
    }

    private void FollowBanner()
    {
        var current = network.Banner is { IsVisible: true, Card: not null } visible ? visible : null;
        if (current is null)
        {
            if (bannerShown is not null)
            {
                banner.Root.Hide();
                bannerShown = null;
            }

            return;
        }

        // Laid out again when the window's size changes what its pixels are in canvas units.
        var height = current.HeightInPixels * screenFit.sizeScale;
        if (current != bannerShown || height != bannerHeightShown)
        {
            bannerShown = current;
            bannerHeightShown = height;
            banner.Show(current.Card!, Picture(current.Card!), height, texts);
        }
    }

    private void FollowFull()
    {
        var showing = network.FullScreen is { IsShowing: true } advert ? advert : null;
        if (showing is not null && showing != fullShown)
        {
            fullShown = showing;
            fullShownAt = Engine.Clock.RealTime;

            // The network reports loads and closes but not showings: the log tells when one covered the game.
            Engine.Log.Info(FullShownLine + showing.Card!.Card.Title);
            full.Show(showing.Card!, Picture(showing.Card!), texts);
            full.Close.GameObject.Hide();
        }

        if (fullShown is not null && !full.Close.GameObject.ActiveSelf && Engine.Clock.RealTime - fullShownAt >= CloseDelaySeconds)
        {
            full.Close.GameObject.Show();
        }
    }

    private void FollowRewarded()
    {
        var advert = network.RewardedAd;
        if (advert.IsShowing && !rewarded.Root.ActiveSelf)
        {
            rewardedShownAt = Engine.Clock.RealTime;
            rewardGranted = false;
            countdownShown = -1;
            rewarded.Show(advert.Card!, Picture(advert.Card!), texts);
        }

        if (!rewarded.Root.ActiveSelf || rewardGranted)
        {
            return;
        }

        var left = (int)Math.Ceiling(RewardSeconds - (Engine.Clock.RealTime - rewardedShownAt));
        if (left <= 0)
        {
            rewardGranted = true;
            rewarded.Status!.Value = texts["ads.earned"];
            advert.Grant();
        }
        else if (left != countdownShown)
        {
            countdownShown = left;
            rewarded.Status!.Value = texts.Format("ads.rewardIn", left.ToString(CultureInfo.InvariantCulture));
        }
    }

    // The closing click, as every other close makes.
    private void CloseFull()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        full.Root.Hide();
        var advert = fullShown;
        fullShown = null;
        advert?.Close();
    }

    private void CloseRewarded()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        rewarded.Root.Hide();
        network.RewardedAd.Close();
    }

    private void Open(HouseAdvert? advert)
    {
        // A click with no advert, or one whose card is not loaded, does nothing and is not
        // reported.
        if (advert?.Card is { } loaded)
        {
            Engine.Application.OpenUrl(loaded.Card.Address);
            advert.Click();
        }
    }

    private Sprite Picture(LoadedCard card) => SpriteAtlas.Picture(Engine.Textures, card.Card.Picture, card.Width, card.Height);

    private static BannerView BuildBanner(GameObject parent, GameAssets assets)
    {
        var root = parent.Scene.CreateDetached("HouseBanner");
        var widget = root.AddComponent<Widget>();
        widget.AnchorMin = Vector2.Zero;
        widget.AnchorMax = new Vector2(1, 0);
        root.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = BannerSortingOrder });
        root.AddComponent(new Image { Sprite = assets["white"], Color = StripColor });
        var strip = root.AddComponent<Button>();

        var line = UiBuilder.Picture(root, "Line", assets["white"]);
        line.Color = StripLine;
        line.RaycastTarget = false;
        var lineWidget = line.GameObject.GetComponent<Widget>()!;
        lineWidget.AnchorMin = new Vector2(0, 1);
        lineWidget.AnchorMax = Vector2.One;
        lineWidget.OffsetMin = new Vector2(0, -4);

        var picture = UiBuilder.Picture(root, "Picture", assets["white"]);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        var title = UiBuilder.Label(root, "Title", "", 40, 1, Color.White, shadow: true, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        title.Align = TextAlign.Left;
        var text = UiBuilder.Label(root, "Text", "", 30, 0, new Color(0.85f, 0.82f, 1, 1), shadow: false, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        text.Align = TextAlign.Left;
        var tag = UiBuilder.Picture(root, "Tag", assets["chip"]);
        tag.RaycastTarget = false;
        UiBuilder.Label(tag.GameObject, "Caption", assets.Texts["ads.tag"], 30, 1, Color.White, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(90, 50));

        root.Hide();
        root.SetParent(parent);
        return new BannerView(root, widget, strip, picture, title, text, tag);
    }

    private static CardView BuildCard(GameObject parent, GameAssets assets, string name, string? action)
    {
        var root = UiBuilder.PanelRoot(parent, assets, name, CardSortingOrder);
        var card = UiBuilder.Card(root, assets, assets.Texts["ads.from"], new Vector2(900, 1180));

        var picture = UiBuilder.Picture(card, "Picture", assets["white"]);
        picture.PreserveAspect = true;
        UiBuilder.Place(picture.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(800, 400));
        var pictureButton = picture.GameObject.AddComponent<Button>();

        var title = UiBuilder.Label(card, "Title", "", 64, 1, UiBuilder.Ink, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(820, 90));
        // Tall enough for two lines: a card's text may run longer in another language than in English.
        var text = UiBuilder.Label(card, "Text", "", 42, 0, UiBuilder.SoftInk, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, -165), new Vector2(820, 110));
        Button? button = null;
        Text? status = null;
        if (action is null)
        {
            // The rewarded card's countdown, in a chip with the star the reward is paid in.
            var chip = UiBuilder.Picture(card, "Countdown", assets["chip"]);
            chip.RaycastTarget = false;
            UiBuilder.Place(chip.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -340), new Vector2(560, 130));
            UiBuilder.Icon(chip.GameObject, "Star", assets["icon_star"], new Vector2(0, 0.5f), new Vector2(80, 2), 84, Color.White);
            status = UiBuilder.Label(chip.GameObject, "Status", "", 54, 1, Color.White, shadow: true, new Vector2(0.5f, 0.5f), new Vector2(40, 4), new Vector2(420, 100));
        }
        else
        {
            button = UiBuilder.TextButton(card, "Action", assets, "button_green", action, new Vector2(0, -340), new Vector2(600, 150));
        }

        var close = UiBuilder.BackOf(UiBuilder.RoundButton(card, "Close", assets, "icon_close", UiBuilder.RoundGrey, Vector2.One, new Vector2(-40, -40), 110));

        var tag = UiBuilder.Picture(card, "Tag", assets["chip"]);
        tag.RaycastTarget = false;
        UiBuilder.Place(tag.GameObject, new Vector2(0, 1), new Vector2(110, -150), new Vector2(120, 60));
        UiBuilder.Label(tag.GameObject, "Caption", assets.Texts["ads.tag"], 34, 1, Color.White, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(100, 50));

        root.Hide();
        root.SetParent(parent);
        return new CardView(root, picture, pictureButton, title, text, status, button, close);
    }

    // A card's title and text in the player's language where the tables know the card, else as the catalogue has them.
    private static (string Title, string Text) Words(HouseCard card, GameText texts) =>
        (texts.Find($"ads.{card.Id}.title", card.Title), texts.Find($"ads.{card.Id}.text", card.Text));

    /// <summary>The banner strip's parts; its layout follows the banner's height.</summary>
    public sealed record BannerView(GameObject Root, Widget Widget, Button Strip, Image Picture, Text Title, Text Text, Image Tag)
    {
        public void Show(LoadedCard card, Sprite sprite, float height, GameText texts)
        {
            Widget.OffsetMin = Vector2.Zero;
            Widget.OffsetMax = new Vector2(0, height);
            var pad = height * 0.12f;
            var pictureHeight = height - (2 * pad);
            var pictureWidth = pictureHeight * card.Width / card.Height;
            UiBuilder.Place(Picture.GameObject, new Vector2(0, 0.5f), new Vector2(pad + (pictureWidth / 2), 0), new Vector2(pictureWidth, pictureHeight));
            var textLeft = (2 * pad) + pictureWidth;
            PlaceText(Title, textLeft, height * 0.2f, height * 0.42f);
            PlaceText(Text, textLeft, -height * 0.22f, height * 0.32f);
            Title.FontSize = height * 0.3f;
            Text.FontSize = height * 0.22f;
            UiBuilder.Place(Tag.GameObject, new Vector2(1, 0.5f), new Vector2(-pad - 45, 0), new Vector2(90, 50));
            Picture.Sprite = sprite;
            (Title.Value, Text.Value) = Words(card.Card, texts);
            Root.Show();
        }

        // From the left edge past the picture to the tag on the right.
        private static void PlaceText(Text text, float left, float y, float height)
        {
            var widget = text.GameObject.GetComponent<Widget>()!;
            widget.AnchorMin = new Vector2(0, 0.5f);
            widget.AnchorMax = new Vector2(1, 0.5f);
            widget.OffsetMin = new Vector2(left, y - (height / 2));
            widget.OffsetMax = new Vector2(-140, y + (height / 2));
        }
    }

    /// <summary>A full-screen card's parts: the rewarded card has a status line where the full-screen card has its button.</summary>
    public sealed record CardView(GameObject Root, Image Picture, Button PictureButton, Text Title, Text Text, Text? Status, Button? Action, Button Close)
    {
        public void Show(LoadedCard card, Sprite sprite, GameText texts)
        {
            Picture.Sprite = sprite;
            (Title.Value, Text.Value) = Words(card.Card, texts);
            Root.Show();
        }
    }
}
