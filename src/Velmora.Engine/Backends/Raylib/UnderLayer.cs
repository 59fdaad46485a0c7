using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// The picture of the commands beneath the last cover of the whole screen (a panel's veil), kept
/// up to date where they change. Redrawing an area then copies their pixels instead of drawing
/// them again through the cover: while a panel comes in, its veil and card change every frame and
/// reach over most of the screen, and a software renderer would otherwise draw the whole game
/// beneath them each time. The picture starts as a copy of the frame before, which showed the
/// commands beneath and perhaps more, and is redrawn only where that frame differs from them.
/// </summary>
internal sealed class UnderLayer : IDisposable
{
    private RenderTexture2D target;

    public UnderLayer(FrameChanges.BoundsOf boundsOf) => Changes = new FrameChanges(boundsOf);

    /// <summary>Where the commands beneath differ from what the picture shows.</summary>
    public FrameChanges Changes { get; }

    /// <summary>How many leading commands the picture shows; 0 when it holds none.</summary>
    public int Depth { get; private set; }

    /// <summary>The picture, as a target to draw in.</summary>
    public RenderTexture2D Target => target;

    /// <summary>Forgets the picture.</summary>
    public void Forget() => Depth = 0;

    /// <summary>
    /// Starts the picture of the first <paramref name="depth"/> commands as a copy of the frame
    /// before <paramref name="frame"/>'s last, drawn in framebuffer <paramref name="from"/> with its bottom-left
    /// corner at <paramref name="x"/>, <paramref name="bottom"/>; it still needs redrawing
    /// where <see cref="Changes"/> next finds. The picture must have been fitted to the screen.
    /// Leaves <paramref name="from"/> bound for drawing.
    /// </summary>
    public void Keep(uint from, int x, int bottom, int depth, FrameChanges frame)
    {
        var (width, height) = (target.Texture.Width, target.Texture.Height);
        FramebufferCopy.Between(from, x, bottom, target.Id, 0, 0, width, height);
        FramebufferCopy.Bind(from);
        Changes.Follow(frame);
        Depth = depth;
    }

    /// <summary>
    /// Makes the picture's target <paramref name="width"/> by <paramref name="height"/> pixels,
    /// unless it has that size already. Returns true when it made one.
    /// </summary>
    public bool Fit(int width, int height)
    {
        if (target.Texture.Width == width && target.Texture.Height == height)
        {
            return false;
        }

        Dispose();
        target = RaylibRenderer.LoadColorTarget(width, height);
        return true;
    }

    /// <summary>
    /// Copies the fitted picture whole each way with the window once and draws it veiled there
    /// once; the window is left as it was. A software renderer takes tens of milliseconds to
    /// ready each copy and each kind of drawing with a target the first time, which an early
    /// frame pays instead of the first frame a panel comes in.
    /// </summary>
    public void Ready()
    {
        var (width, height) = (target.Texture.Width, target.Texture.Height);
        FramebufferCopy.Between(0, 0, 0, target.Id, 0, 0, width, height);

        // Tinted, as a veil draws it: drawn untinted, the first pop-in frames still paid for readying.
        FramebufferCopy.Bind(0);
        DrawVeiled(new PixelRect(0, 0, width, height), 128);
        FramebufferCopy.Between(target.Id, 0, 0, 0, 0, 0, width, height);
    }

    /// <summary>
    /// Copies the picture's <paramref name="area"/> (screen pixels, from the top) into framebuffer
    /// <paramref name="to"/> of <paramref name="toHeight"/> rows, whose screen starts
    /// <paramref name="left"/> and <paramref name="top"/> pixels in.
    /// </summary>
    public void DrawInto(uint to, int toHeight, PixelRect area, int left, int top) =>
        FramebufferCopy.Between(target.Id, area.X, target.Texture.Height - area.Bottom, to, left + area.X, toHeight - top - area.Bottom, area.Width, area.Height);

    /// <summary>
    /// Draws the picture's <paramref name="area"/> in place as a black veil of
    /// <paramref name="alpha"/> over it would leave it, in one pass with blending off instead of
    /// a copy and a veil blended over the whole screen. Colours may differ by a unit of 255 from
    /// the blended veil's, as they are rounded once instead of twice. The alpha channel keeps the
    /// picture's, where the blend would have mixed the veil's in: the window does not show it.
    /// </summary>
    public void DrawVeiled(PixelRect area, byte alpha)
    {
        var kept = (byte)(255 - alpha);
        var source = new Rectangle(area.X, target.Texture.Height - area.Bottom, area.Width, -area.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(target.Texture, source, new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0, new Color(kept, kept, kept, (byte)255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Lets the picture go: none is kept while nothing covers the screen.</summary>
    public void Dispose()
    {
        if (target.Id != 0)
        {
            UnloadRenderTexture(target);
            target = default;
        }

        Depth = 0;
    }
}
