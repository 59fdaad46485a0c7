using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;

namespace Velmora.Engine.Ui;

/// <summary>
/// The root of a widget tree, or a nested layer with its own drawing order. Canvas units are
/// the pixels of <see cref="ReferenceResolution"/>; the canvas scales them uniformly so that the
/// reference fits the screen, growing along the longer side (y up, origin bottom-left).
/// Layers with a negative <see cref="SortingOrder"/> draw under the world, the others over it.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Order among canvases; a nested canvas uses it only when <see cref="OverrideSorting"/> is set.</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: draw as a separate layer at <see cref="SortingOrder"/> instead of in hierarchy order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units per screen pixel for a screen of the given size: the larger of the two ratios.</summary>
    public static float UnitsPerPixel(Vector2 reference, int screenWidth, int screenHeight)
    {
        var scale = reference.Y / screenHeight;
        if (scale * screenWidth < reference.X)
        {
            scale = reference.X / screenWidth;
        }

        return scale;
    }
}

/// <summary>
/// The rectangle of a widget inside its parent's: anchors (0 to 1 of the parent), offsets (canvas
/// units from the anchored corners) and a pivot (0 to 1 of its own size). The object's transform
/// adds a translation, a rotation and a scale about the pivot.
/// </summary>
public sealed class Widget : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 OffsetMin { get; set; }

    public Vector2 OffsetMax { get; set; }

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Where the widget's pivot was drawn in the last frame, in screen pixels.</summary>
    public Vector2 DrawnPivot { get; internal set; }

    /// <summary>Places a fixed-size widget centred on the given point of its anchor.</summary>
    public void SetAnchored(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = position - (size * Pivot);
        OffsetMax = position + (size * (Vector2.One - Pivot));
    }

    /// <summary>Stretches the widget over its parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }
}

/// <summary>A picture filling its widget rectangle; 9-sliced when the sprite has borders.</summary>
public sealed class Image : Renderable
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer: covers what lies beneath it; inside a button, a press on it presses the button.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void Submit(DrawList list, in RenderSpace space)
    {
        var sprite = Sprite;
        if (sprite is null || Color.A <= 0)
        {
            return;
        }

        var rect = space.LocalRect;
        if (PreserveAspect && sprite.Source.Height > 0 && rect.Height > 0)
        {
            var aspect = sprite.Source.Width / sprite.Source.Height;
            var width = Math.Min(rect.Width, rect.Height * aspect);
            var height = width / aspect;
            rect = new RectF(rect.X + ((rect.Width - width) / 2), rect.Y + ((rect.Height - height) / 2), width, height);
        }

        ref var command = ref space.Emit(list, sprite.IsSliced ? DrawKind.NineSlice : DrawKind.Sprite, rect, Color);
        command.Texture = sprite.Texture;
        command.Source = sprite.Source;
        command.Border = sprite.Border;

        // One source pixel is one canvas unit, so borders scale with the canvas and the widget.
        command.BorderScale = space.VerticalScale;
    }
}

/// <summary>
/// One line of text. Under a canvas it fills its widget rectangle; in the world it is centred on
/// the object in a box of <see cref="WorldBox"/> units.
/// </summary>
public sealed class Text : Renderable
{
    public string Value { get; set; } = "";

    /// <summary>Height of the text in canvas units (or world units in the world).</summary>
    public float FontSize { get; set; } = 48;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>0 the regular face, 1 the bold face.</summary>
    public int Font { get; set; }

    /// <summary>Draw a soft dark shadow under the text.</summary>
    public bool Shadow { get; set; } = true;

    public Vector2 WorldBox { get; set; } = new(4, 1);

    protected internal override void Submit(DrawList list, in RenderSpace space)
    {
        if (Value.Length == 0 || Color.A <= 0)
        {
            return;
        }

        var rect = space.LocalRect.Width > 0 ? space.LocalRect : new RectF(-WorldBox.X / 2, -WorldBox.Y / 2, WorldBox.X, WorldBox.Y);
        ref var command = ref space.Emit(list, DrawKind.Text, rect, Color);
        command.Text = Value;
        command.FontSize = FontSize * space.VerticalScale;
        command.Font = Font;
        command.Align = Align;
        command.Shadow = Shadow;
    }
}

/// <summary>
/// A widget that acts when clicked: pressed when the pointer goes down on it, clicked when the
/// pointer goes up still over it. While pressed it shrinks a little and darkens; while the mouse
/// rests over it (a finger never does) a pale copy of its picture lights it. The light is a child
/// of its own rather than a change of size or colour, which the button's animations may own.
/// </summary>
public sealed class Button : Component
{
    private const float PressedShade = 0.85f;
    /// <summary>The name of the light a hovered button shows over its picture.</summary>
    public const string HoverLightName = "HoverLight";

    private static readonly Color HoverLight = Color.White.WithAlpha(0.14f);
    private Vector3 restingScale = Vector3.One;
    private Color restingColor = Color.White;
    private GameObject? light;

    public event Action? Clicked;

    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    /// <summary>The mouse rests over the button.</summary>
    public bool IsHovered { get; private set; }

    internal void Press()
    {
        if (!Interactable)
        {
            return;
        }

        IsPressed = true;
        restingScale = Transform.LocalScale;
        Transform.LocalScale = restingScale * 0.94f;
        var image = GameObject.GetComponent<Image>();
        if (image is not null)
        {
            restingColor = image.Color;
            image.Color = new Color(restingColor.R * PressedShade, restingColor.G * PressedShade, restingColor.B * PressedShade, restingColor.A);
        }
    }

    internal void Release(bool inside)
    {
        if (!IsPressed)
        {
            return;
        }

        Unpress();
        if (inside && Interactable && GameObject.ActiveInHierarchy)
        {
            Clicked?.Invoke();
        }
    }

    /// <summary>Runs the click as if the player had pressed and released the button.</summary>
    public void Click() => Clicked?.Invoke();

    /// <summary>The mouse came over the button or left it; a button without a picture shows no light.</summary>
    internal void Hover(bool over)
    {
        if (over == IsHovered)
        {
            return;
        }

        IsHovered = over;
        if (over && light is null && GameObject.GetComponent<Image>() is { Sprite: { } sprite } picture)
        {
            light = GameObject.CreateChild(HoverLightName);
            light.AddComponent<Widget>().Stretch();
            light.AddComponent(new Image { Sprite = sprite, Color = HoverLight, RaycastTarget = false, PreserveAspect = picture.PreserveAspect });
        }

        light?.SetActive(over);
    }

    protected internal override void OnHidden()
    {
        if (IsPressed)
        {
            Unpress();
        }

        Hover(false);
    }

    private void Unpress()
    {
        IsPressed = false;
        Transform.LocalScale = restingScale;
        var image = GameObject.GetComponent<Image>();
        if (image is not null)
        {
            image.Color = restingColor;
        }
    }
}
