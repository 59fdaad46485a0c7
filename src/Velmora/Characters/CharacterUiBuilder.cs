using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Skeletal;
using Velmora.Engine.Ui;
using Velmora.Ui;

namespace Velmora.Characters;

/// <summary>What the play screen needs of the cats' widgets.</summary>
/// <param name="Panel">The character panel, hidden; the top bar shows it.</param>
/// <param name="View">The cat beside the board, which the play controller drives.</param>
/// <param name="CharacterName">The name under the cat.</param>
/// <param name="Character">The widget that holds the cat, its name and the tap button; move it to place the cat.</param>
/// <param name="Companion">The stage of the companion's visits, on the same ground line as the cat.</param>
public sealed record CharacterUi(PanelChooseCharacter Panel, SkeletonView View, Text CharacterName, GameObject Character, GameObject Companion);

/// <summary>
/// Builds the authored widgets of the cats: the character panel, the cat beside the board with
/// its name and tap button, and the companion. Sizes are canvas units of the 1080 x 1920 layout.
/// </summary>
public static class CharacterUiBuilder
{
    /// <summary>
    /// Star prices by character id. A star comes with every hundred points, so the first cat is a
    /// game or two away and the last is something to save up for.
    /// </summary>
    public static readonly IReadOnlyList<int> StarPrices = [0, 10, 20, 35, 50, 80];

    /// <summary>The panel's layer: above the rest of the screen, under the raised star counter.</summary>
    public const int PanelSortingOrder = 100;

    /// <summary>Canvas units per skeleton unit of the cat beside the board.</summary>
    public const float ViewScale = 105;

    public const float PreviewScale = 84;
    public const float CompanionScale = 160;

    /// <summary>Where the cat stands by default: its feet just above the board's upper right corner, so its name tag clears the frame.</summary>
    public static readonly Vector2 CharacterFeet = new(870, 1508);

    /// <summary>The same height over the frame's top, in canvas units, which the cat keeps on any screen (<see cref="StandOnBoard"/>).</summary>
    public const float FeetAboveBoard = 55.5f;

    private const string NoticeText = "cats.notEnough";

    private static readonly Color Veil = new(0.04f, 0.05f, 0.12f, 0.62f);
    private static readonly Color Ink = Color.FromRgb(0x3A2D5C);
    private static readonly Color Navy = Color.FromRgb(0x1E2A4A);
    private static readonly Color Green = Color.FromRgb(0x5BC95B);
    private static readonly Color Gray = Color.FromRgb(0x8A8FA3);

    /// <summary>
    /// Builds the widgets under <paramref name="screen"/> (a widget under the screen's canvas).
    /// <paramref name="starLayer"/> is the star counter's own layer, which the panel raises over itself;
    /// <paramref name="topBar"/> names the idles and counts the stars.
    /// </summary>
    public static CharacterUi Build(GameObject screen, GameAssets assets, PlayContext context, CharacterAssets characters, Canvas starLayer, UITopControl topBar)
    {
        var character = BuildCharacter(screen, assets, topBar);
        var view = character.Find("View")!.GetComponent<SkeletonView>()!;
        var name = character.Find("Name/Text")!.GetComponent<Text>()!;
        var companion = BuildCompanion(screen, characters.Companion);
        var panel = BuildPanel(screen, assets, context, characters, starLayer, view, name, topBar);
        return new CharacterUi(panel, view, name, character, companion);
    }

    /// <summary>The companion's visit: it walks in from the left, acts for a while and pops away.</summary>
    public static AnimationClip CompanionVisit() => new AnimationClip("Visit", 11)
        .Key("", AnimatedProperty.PositionX, KeyBlend.Smooth, (0, -140), (4, 300))
        .Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 1), (10.1f, 1), (10.3f, 1.15f), (10.6f, 0))
        .Event(0, nameof(SpineChar2.Char2Move))
        .Event(4, nameof(SpineChar2.Char2Action))
        .Event(10.6f, nameof(SpineChar2.HideChar2));

    /// <summary>The not-enough-stars notice: pops in, stays a moment, fades and hides itself.</summary>
    public static AnimationClip NotEnoughStarNotice() => new AnimationClip(PanelChooseCharacter.NotEnoughStarState, 1.7f)
        .Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 0.6f), (0.18f, 1.08f), (0.3f, 1), (1.35f, 1), (1.7f, 0.92f))
        .Key("", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 1), (1.35f, 1), (1.7f, 0))
        .Key("Text", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 1), (1.35f, 1), (1.7f, 0))
        .Key("Star", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 1), (1.35f, 1), (1.7f, 0))
        .Key("", AnimatedProperty.Active, KeyBlend.Linear, (0, 1), (1.6f, 1), (1.7f, 0));

    private static GameObject BuildCharacter(GameObject screen, GameAssets assets, UITopControl topBar)
    {
        var character = Place(screen, "Character", new Vector2(0, 0), CharacterFeet, new Vector2(300, 320), new Vector2(0.5f, 0));
        character.AddComponent<Button>().Clicked += topBar.ButtonSoundChar;

        var plate = Place(character, "Name", new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(230, 64));
        AddImage(plate, assets["chip"], Navy.WithAlpha(0.8f), raycast: false);
        AddText(Stretch(plate, "Text"), "", 38, Color.White, bold: true);

        var view = Stretch(character, "View").AddComponent<SkeletonView>();
        view.Scale = ViewScale;
        return character;
    }

    private static GameObject BuildCompanion(GameObject screen, SkeletonData? data)
    {
        var stage = Place(screen, "CompanionStage", Vector2.Zero, new Vector2(0, CharacterFeet.Y), new Vector2(180, 160), new Vector2(0.5f, 0));
        var companion = Stretch(stage, "Companion");
        var view = companion.AddComponent<SkeletonView>();
        view.Data = data;
        view.Scale = CompanionScale;
        companion.AddComponent<SpineChar2>();
        companion.AddComponent<Animator>().AddState(CompanionVisit());
        companion.Hide();
        stage.AddComponent<CompanionStage>().Companion = companion;
        return stage;
    }

    private static PanelChooseCharacter BuildPanel(GameObject screen, GameAssets assets, PlayContext context, CharacterAssets characters, Canvas starLayer, SkeletonView view, Text name, UITopControl topBar)
    {
        var root = screen.Scene.CreateDetached("PanelChooseCharacter");
        root.AddComponent<Widget>().Stretch();
        var layer = root.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = PanelSortingOrder;
        root.AddComponent<ModalLayer>();
        PanelMotion.AddTo(root, UiBuilder.PopInState, Veil.A);
        AddImage(Stretch(root, "Veil"), assets["white"], Veil, raycast: true);

        var card = Place(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(990, 1250));
        AddImage(card, assets["panel"], Color.White, raycast: true);

        var ribbon = Place(card, "Header", new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(620, 190));
        AddImage(ribbon, assets["panel_header"], Color.White, raycast: false);
        AddText(Place(ribbon, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(520, 110)), assets.Texts["cats.title"], 84, Color.White, bold: true);

        var count = Place(card, "Unlocked", new Vector2(0, 1), new Vector2(150, -150), new Vector2(210, 96));
        AddImage(count, assets["chip"], Navy, raycast: false);
        AddImage(Place(count, "Icon", new Vector2(0, 0.5f), new Vector2(54, 0), new Vector2(62, 62)), assets["icon_cat"], Color.White, raycast: false);
        var unlockedText = AddText(Place(count, "Text", new Vector2(0.5f, 0.5f), new Vector2(28, 0), new Vector2(120, 64)), "1/6", 50, Color.White, bold: true);

        var close = Place(card, "Close", new Vector2(1, 1), new Vector2(-34, -34), new Vector2(132, 138));
        AddImage(close, assets["button_round"], Color.White, raycast: true);
        AddImage(Place(close, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(70, 70)), assets["icon_close"], Ink, raycast: false);

        var grid = Place(card, "Grid", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(930, 940));
        var buttons = new List<Transform>(CharacterAssets.CatCount);
        var panel = new PanelChooseCharacter
        {
            game = context.Game,
            audio = context.Audio,
            topBar = topBar,
            texts = assets.Texts,
            ListCharacter = [.. characters.Cats],
            CharacterGamePlay = view,
            ListButtonCharacter = buttons,
            SpriteSelect = assets["button_blue"],
            SpriteNonSelect = assets["topbar"],
            TxtUnlocked = unlockedText,
            TextCharName = name,
            ColorGray = Gray,
            BuyButtonOn = assets["button_orange"],
            BuyButtonOff = assets["button_grey"],
            BgStar = starLayer,
        };

        for (var id = 0; id < CharacterAssets.CatCount; id++)
        {
            var position = new Vector2(150 + (id % 3 * 315), -235 - (id / 3 * 470));
            buttons.Add(BuildCharacterButton(grid, assets, id, characters.Cats[id], position, panel).Transform);
        }

        UiBuilder.BackOf(close.AddComponent<Button>()).Clicked += panel.ButtonClose;
        panel.PopupYesNo = BuildConfirmation(root, assets, panel);
        panel.PopupNotEnoughStar = BuildNotice(root, assets);
        root.AddComponent(panel);
        root.Hide();
        root.SetParent(screen);
        return panel;
    }

    // Children in the order the panel reads them by index: mark, preview, label, name, buy button.
    private static GameObject BuildCharacterButton(GameObject grid, GameAssets assets, int id, SkeletonData? data, Vector2 position, PanelChooseCharacter panel)
    {
        var button = Place(grid, "Character" + id, new Vector2(0, 1), position, new Vector2(300, 450));
        AddImage(button, assets["topbar"], Color.White, raycast: true);

        var mark = Place(button, "Selected", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(78, 82));
        AddImage(mark, assets["button_round"], Green, raycast: false);
        AddImage(Place(mark, "Check", new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(54, 54)), assets["icon_check"], Color.White, raycast: false);

        var preview = Place(button, "Preview", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(280, 230)).AddComponent<SkeletonView>();
        preview.Data = data;
        preview.Scale = PreviewScale;

        AddText(Place(button, "Label", new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(260, 64)), assets.Texts[PanelChooseCharacter.UseLabel], 44, Color.White, bold: true);
        AddText(Place(button, "Name", new Vector2(0.5f, 0), new Vector2(0, 148), new Vector2(280, 64)), assets.Texts[NameKey(id)], 50, Color.White, bold: true);

        var buy = Place(button, "Buy", new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(244, 104));
        AddImage(buy, assets["button_grey"], Color.White, raycast: false);
        AddText(Place(buy, "Price", new Vector2(0.5f, 0.5f), new Vector2(26, 6), new Vector2(130, 64)), "", 52, Color.White, bold: true);
        AddImage(Place(buy, "Star", new Vector2(0.5f, 0.5f), new Vector2(-60, 6), new Vector2(66, 66)), assets["icon_star"], Color.White, raycast: false);

        // Shown by the panel for the locked cats only; cat 0 never has one.
        buy.Hide();

        var character = button.AddComponent<ButtonCharacter>();
        character.StarActive = StarPrices[id];
        character.panel = panel;
        character.game = panel.game;
        character.audio = panel.audio;
        button.AddComponent<Button>().Clicked += () => character.ButtonSetCharacter(id);
        return button;
    }

    private static GameObject BuildConfirmation(GameObject root, GameAssets assets, PanelChooseCharacter panel)
    {
        var popup = Stretch(root, "PopupYesNo");
        AddImage(Stretch(popup, "Veil"), assets["white"], Veil, raycast: true);
        var card = Place(popup, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 520));
        AddImage(card, assets["panel"], Color.White, raycast: true);
        panel.TxtConfirm = AddText(Place(card, "Question", new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(800, 90)), "", 50, Ink, bold: true);
        panel.TxtConfirm.Shadow = false;

        var no = Place(card, "No", new Vector2(0.5f, 0.5f), UiBuilder.QuestionNo, UiBuilder.QuestionButtonSize);
        AddImage(no, assets["button_grey"], Color.White, raycast: true);
        AddText(Stretch(no, "Text"), "No", 60, Color.White, bold: true);
        UiBuilder.BackOf(no.AddComponent<Button>()).Clicked += panel.ButtonNo;

        var yes = Place(card, "Yes", new Vector2(0.5f, 0.5f), UiBuilder.QuestionYes, UiBuilder.QuestionButtonSize);
        AddImage(yes, assets["button_green"], Color.White, raycast: true);
        AddText(Stretch(yes, "Text"), "Yes", 60, Color.White, bold: true);
        yes.AddComponent<Button>().Clicked += panel.ButtonYes;

        popup.Hide();
        return popup;
    }

    private static GameObject BuildNotice(GameObject root, GameAssets assets)
    {
        // A notice, not a question: it lets taps through to the buttons under it.
        var notice = Place(root, "PopupNotEnoughStar", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(720, 160));
        AddImage(notice, assets["button_pink"], Color.White, raycast: false);
        AddImage(Place(notice, "Star", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(84, 84)), assets["icon_star"], Color.White, raycast: false);
        AddText(Place(notice, "Text", new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(560, 90)), assets.Texts[NoticeText], 54, Color.White, bold: true);
        notice.AddComponent<Animator>().AddState(NotEnoughStarNotice());
        notice.Hide();
        return notice;
    }

    /// <summary>The key of the cat's name on its button, by character id.</summary>
    public static string NameKey(int id) => $"cats.name{id}";

    private static GameObject Place(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var child = parent.CreateChild(name);
        var widget = child.AddComponent<Widget>();
        widget.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        widget.SetAnchored(anchor, position, size);
        return child;
    }

    private static GameObject Stretch(GameObject parent, string name)
    {
        var child = parent.CreateChild(name);
        child.AddComponent<Widget>().Stretch();
        return child;
    }

    private static void AddImage(GameObject target, Sprite sprite, Color color, bool raycast)
    {
        var image = target.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = raycast;
    }

    private static Text AddText(GameObject target, string value, float size, Color color, bool bold)
    {
        var text = target.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Font = bold ? 1 : 0;
        return text;
    }
}
