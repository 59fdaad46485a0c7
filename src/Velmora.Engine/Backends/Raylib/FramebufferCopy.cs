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

    // Raylib-cs binds rlBlitFramebuffer without its arguments; raylib's takes both rectangles by corners.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int sourceLeft, int sourceBottom, int sourceRight, int sourceTop, int left, int bottom, int right, int top, int buffers);
}
