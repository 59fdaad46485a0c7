using System.Globalization;
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Language;

namespace Velmora.Ui;

/// <summary>
/// Building blocks of the sign-in and leaderboard screens, in the look of the game's panels: a
/// layer with a veil that pops a card in, captions in the panel ink, and picture buttons.
/// </summary>
internal sealed class ScreenParts(GameAssets assets, AudioManager audio)
{
    public static readonly Color Ink = Color.FromRgb(0x3A2D5C);
    public static readonly Color SoftInk = Color.FromRgb(0x6B5F8A);
    public static readonly Color Gold = Color.FromRgb(0xFFCB47);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public GameAssets Assets { get; } = assets;

    /// <summary>The sound player the screens' buttons sound through.</summary>
    public AudioManager Audio { get; } = audio;

    /// <summary>"Try again in ..." for a wait the service asked for: whole seconds up to two minutes, whole minutes beyond, rounded up.</summary>
    public static string WaitLine(GameText texts, TimeSpan wait) =>
        wait.TotalSeconds <= 120
            ? texts.Format("leaderboard.waitSeconds", Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture))
            : texts.Format("leaderboard.waitMinutes", ((int)Math.Ceiling(wait.TotalMinutes)).ToString(CultureInfo.InvariantCulture));

    /// <summary>A hidden full-screen layer at <paramref name="sortingOrder"/> with a veil and a card with a title.</summary>
    public (GameObject Layer, GameObject Card) Layer(GameObject parent, string name, int sortingOrder, string title, Vector2 cardSize)
    {
        var layer = parent.Scene.CreateDetached(name);
        layer.AddComponent<Widget>().Stretch();
        layer.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = sortingOrder });
        layer.AddComponent<ModalLayer>();
        var veil = Box(layer, "Veil", "white", Vector2.Zero, Vector2.Zero);
        veil.GameObject.GetComponent<Widget>()!.Stretch();
        veil.Color = Color.Black.WithAlpha(0.6f);
        var card = Box(layer, "Card", "panel", Vector2.Zero, cardSize).GameObject;
        var header = Box(card, "Header", "panel_header", Vector2.Zero, Vector2.Zero);
        header.RaycastTarget = false;
        header.GameObject.GetComponent<Widget>()!.SetAnchored(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(Math.Min(cardSize.X - 40, 760), 170));
        Caption(header.GameObject, "Title", title, 62, Color.White, new Vector2(0, 12), new Vector2(600, 100), shadow: true);
        PanelMotion.AddTo(layer, UiBuilder.PopInState, 0.6f);
        layer.Hide();
        layer.SetParent(parent);
        return (layer, card);
    }

    /// <summary>A picture centred at <paramref name="position"/> in its parent.</summary>
    public Image Box(GameObject parent, string name, string sprite, Vector2 position, Vector2 size)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<Widget>().SetAnchored(Centre, position, size);
        return node.AddComponent(new Image { Sprite = Assets[sprite] });
    }

    public static Text Caption(GameObject parent, string name, string value, float fontSize, Color color, Vector2 position, Vector2 size, bool shadow = false, TextAlign align = TextAlign.Center)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<Widget>().SetAnchored(Centre, position, size);
        return node.AddComponent(new Text { Value = value, FontSize = fontSize, Font = 1, Color = color, Shadow = shadow, Align = align });
    }

    /// <summary>A wide picture button with a caption.</summary>
    public Button Button(GameObject parent, string name, string sprite, string caption, Vector2 position, Vector2 size)
    {
        var image = Box(parent, name, sprite, position, size);
        Caption(image.GameObject, "Caption", caption, 60, Color.White, new Vector2(0, 8), size - new Vector2(60, 40), shadow: true);
        return image.GameObject.AddComponent<Button>();
    }

    /// <summary>A round close button with a cross.</summary>
    public Button CloseButton(GameObject card, Vector2 position)
    {
        var image = Box(card, "Close", "button_round", position, new Vector2(130, 136));
        image.Color = Color.FromRgb(0xF06BA8);
        var cross = Box(image.GameObject, "Icon", "icon_close", new Vector2(0, 6), new Vector2(70, 70));
        cross.RaycastTarget = false;
        cross.PreserveAspect = true;
        return image.GameObject.AddComponent<Button>();
    }
}
