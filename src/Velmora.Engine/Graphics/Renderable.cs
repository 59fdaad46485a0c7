using System.Numerics;
using Velmora.Engine.Scenes;

namespace Velmora.Engine.Graphics;

/// <summary>
/// Where a renderable draws this frame: the map from its local units (x right, y up) to screen
/// pixels, and for widgets the widget's rectangle in those local units (from its bottom-left).
/// </summary>
public readonly struct RenderSpace
{
    public RenderSpace(Matrix3x2 toScreen, RectF localRect, float alpha = 1)
    {
        ToScreen = toScreen;
        LocalRect = localRect;
        Alpha = alpha;
    }

    public Matrix3x2 ToScreen { get; }

    public RectF LocalRect { get; }

    /// <summary>The opacity of the widgets' groups around it, multiplied into every colour it draws.</summary>
    public float Alpha { get; }

    /// <summary>Screen pixels per local unit along y.</summary>
    public float VerticalScale => new Vector2(ToScreen.M21, ToScreen.M22).Length();

    /// <summary>Adds a command that covers <paramref name="localQuad"/> (local units, from its bottom-left) on screen.</summary>
    public ref DrawCommand Emit(DrawList list, DrawKind kind, RectF localQuad, Color color)
    {
        var m = ToScreen;
        var scaleX = new Vector2(m.M11, m.M12).Length();
        var scaleY = new Vector2(m.M21, m.M22).Length();
        ref var command = ref list.Add();
        command.Kind = kind;
        command.Position = Vector2.Transform(new Vector2(localQuad.X, localQuad.Y + localQuad.Height), m);
        command.Size = new Vector2(localQuad.Width * scaleX, localQuad.Height * scaleY);
        command.Rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        command.Color = Alpha < 1 ? color.WithAlpha(color.A * Alpha) : color;
        return ref command;
    }
}

/// <summary>
/// A component that draws. In the world, renderables are drawn by <see cref="SortingOrder"/> and
/// then in hierarchy order; under a canvas they draw in hierarchy order.
/// </summary>
public abstract class Renderable : Component
{
    /// <summary>Drawing order in the world; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>When false the component draws nothing while its object stays shown.</summary>
    public bool Enabled { get; set; } = true;

    protected internal abstract void Submit(DrawList list, in RenderSpace space);
}

/// <summary>Draws a sprite in the world at its pivot, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderable
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint, multiplied with the picture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Size in world units to stretch the sprite to (a 9-slice keeps its borders); null: the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    protected internal override void Submit(DrawList list, in RenderSpace space)
    {
        var sprite = Sprite;
        if (sprite is null || Color.A <= 0)
        {
            return;
        }

        var size = Size ?? sprite.WorldSize;
        var quad = new RectF(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y, size.X, size.Y);
        ref var command = ref space.Emit(list, sprite.IsSliced ? DrawKind.NineSlice : DrawKind.Sprite, quad, Color);
        command.Texture = sprite.Texture;
        command.Source = sprite.Source;
        command.Border = sprite.Border;

        // World borders keep the sprite's own pixel density.
        command.BorderScale = space.VerticalScale / sprite.PixelsPerUnit;
    }
}

/// <summary>A pointer target in the world: a box of <see cref="Size"/> units centred on the object.</summary>
public sealed class HitArea : Component
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Among overlapping targets the highest priority wins, then the one created last.</summary>
    public int Priority { get; set; }

    internal bool Contains(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        return MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2;
    }
}

/// <summary>Components that want the pointer-down event of the object's <see cref="HitArea"/>.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}
