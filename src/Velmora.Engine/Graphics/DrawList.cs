using System.Numerics;

namespace Velmora.Engine.Graphics;

public enum DrawKind : byte
{
    /// <summary>A texture region stretched over the destination.</summary>
    Sprite,

    /// <summary>A texture region drawn as a 9-slice over the destination.</summary>
    NineSlice,

    /// <summary>A line of text inside the destination box.</summary>
    Text,
}

public enum TextAlign : byte
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One thing to draw, in screen pixels. <see cref="Position"/> is where the origin point lands;
/// <see cref="Origin"/> is that point inside the unrotated destination, from its top-left;
/// <see cref="Rotation"/> is clockwise degrees on screen.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public int Texture;
    public RectF Source;
    public Vector4 Border;

    /// <summary>Screen pixels per source pixel for the borders of a 9-slice.</summary>
    public float BorderScale;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Origin;
    public float Rotation;
    public Color Color;
    public string? Text;
    public float FontSize;
    public int Font;
    public TextAlign Align;
    public bool Shadow;
}

/// <summary>The frame's draw commands in drawing order. Its storage is reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[1024];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref DrawCommand Add()
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        ref var command = ref commands[Count++];
        command = default;
        return ref command;
    }
}
