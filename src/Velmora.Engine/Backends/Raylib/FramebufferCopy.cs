using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Copies a render texture's pixels into the window as they are, alpha too, with no shading
/// and no blending: on a software renderer a straight copy costs a fraction of drawing a
/// textured quad over the window, and blending would let the bars show through translucent
/// pixels. Render textures and the window keep their rows the same way up, so nothing flips.
/// </summary>
internal static partial class FramebufferCopy
{
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBuffer = 0x4000;

    /// <summary>Copies <paramref name="source"/> whole to the window, its top-left <paramref name="x"/>, <paramref name="y"/> pixels from the window's.</summary>
    public static void ToWindow(RenderTexture2D source, int x, int y)
    {
        // Whatever raylib has batched for the window belongs under the copy.
        Rlgl.DrawRenderBatchActive();
        var width = source.Texture.Width;
        var height = source.Texture.Height;

        // The window's rows count from its bottom.
        var bottom = GetRenderHeight() - y - height;
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Blit(0, 0, width, height, x, bottom, x + width, bottom + height, ColorBuffer);

        // Screen captures read the window.
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    /// <summary>
    /// Copies a rectangle of <paramref name="width"/> by <paramref name="height"/> pixels from
    /// framebuffer <paramref name="from"/> to framebuffer <paramref name="to"/> (0: the window),
    /// corners counted from the bottom-left as GL counts them, and leaves <paramref name="to"/> bound for drawing.
    /// </summary>
    public static void Between(uint from, int fromX, int fromBottom, uint to, int toX, int toBottom, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        Blit(fromX, fromBottom, fromX + width, fromBottom + height, toX, toBottom, toX + width, toBottom + height, ColorBuffer);
        Rlgl.BindFramebuffer(ReadFramebuffer, to);
    }

    /// <summary>Binds <paramref name="framebuffer"/> (0: the window) for drawing and reading.</summary>
    public static void Bind(uint framebuffer) => Rlgl.BindFramebuffer(Framebuffer, framebuffer);

    // Raylib-cs binds rlBlitFramebuffer without its arguments; raylib's takes both rectangles by corners.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int sourceLeft, int sourceBottom, int sourceRight, int sourceTop, int left, int bottom, int right, int top, int buffers);
}
