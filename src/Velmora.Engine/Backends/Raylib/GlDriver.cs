using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Velmora.Engine.Graphics.Color;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// The few GL and GLX calls raylib does not offer: a clear of the colour alone (raylib's clears
/// depth too, which a 2D frame never reads and a software renderer pays for in full), and how old
/// the window's back buffer is after a swap. The driver's buffer age is used where it reports one,
/// else a swap method that copies; failing both, each presented frame stamps its number into the
/// alpha of one window pixel (the window's alpha is never shown) and the next frame reads it back.
/// Made once the window's context is current; GL comes through the function pointers raylib loaded.
/// </summary>
internal sealed unsafe partial class GlDriver
{
    private const uint ColorBufferBit = 0x4000;
    private const int GlxScreen = 0x800C;
    private const int GlxFbconfigId = 0x8013;
    private const int GlxSwapMethod = 0x8060;
    private const int GlxSwapCopy = 0x8062;
    private const int GlxBackBufferAge = 0x20F4;
    private const uint Framebuffer = 0x8D40;
    private const uint BackLeft = 0x0402;
    private const uint AlphaSize = 0x8215;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;

    // Stamps run 1 to this and round again: never 0 or 255, the alpha drawing leaves.
    private const int StampCycle = 250;

    private readonly delegate* unmanaged<uint, void> clear;
    private readonly nint display;
    private readonly nint drawable;
    private readonly bool reportsAge;
    private readonly bool swapCopies;
    private readonly bool stamps;
    private readonly delegate* unmanaged<int, int, int, int, void> colorMask;
    private readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> readPixels;
    private int stamp;

    public GlDriver()
    {
        var raylib = NativeLibrary.Load("raylib", typeof(GlDriver).Assembly, null);
        clear = *(delegate* unmanaged<uint, void>*)NativeLibrary.GetExport(raylib, "glad_glClear");
        colorMask = *(delegate* unmanaged<int, int, int, int, void>*)NativeLibrary.GetExport(raylib, "glad_glColorMask");
        readPixels = *(delegate* unmanaged<int, int, int, int, uint, uint, void*, void>*)NativeLibrary.GetExport(raylib, "glad_glReadPixels");
        if (OperatingSystem.IsLinux())
        {
            (display, drawable, reportsAge, swapCopies) = InspectGlx();
        }

        if (!reportsAge && !swapCopies)
        {
            var alphaBits = 0;
            var query = *(delegate* unmanaged<uint, uint, uint, int*, void>*)NativeLibrary.GetExport(raylib, "glad_glGetFramebufferAttachmentParameteriv");
            query(Framebuffer, BackLeft, AlphaSize, &alphaBits);
            stamps = alphaBits >= 8;
        }
    }

    /// <summary>How the back buffer's age is known: "buffer age", "copied on swap", "stamped" or "not known".</summary>
    public string BackBufferKeeping => reportsAge ? "buffer age" : swapCopies ? "copied on swap" : stamps ? "stamped" : "not known";

    /// <summary>True when <see cref="BackBufferAge"/> tells; else nothing of the back buffer can be trusted and the screen is kept elsewhere.</summary>
    public bool KnowsAge => reportsAge || swapCopies || stamps;

    /// <summary>
    /// How many frames old the back buffer's content is before drawing: 1 holds the last frame
    /// presented, 0 undefined (the whole frame must be drawn).
    /// </summary>
    public int BackBufferAge()
    {
        if (reportsAge)
        {
            uint age = 0;
            QueryDrawable(display, drawable, GlxBackBufferAge, &age);
            return (int)Math.Min(age, int.MaxValue);
        }

        if (swapCopies)
        {
            return 1;
        }

        if (!stamps || stamp == 0)
        {
            return 0;
        }

        // Anything raylib still holds in its batch belongs before the read.
        Rlgl.DrawRenderBatchActive();
        var rgba = stackalloc byte[4];
        readPixels(0, 0, 1, 1, Rgba, UnsignedByte, rgba);
        var found = (int)rgba[3];
        for (var age = 1; age <= PresentedChanges.MaxAge; age++)
        {
            if (found == StampOf(stamp - age + 1))
            {
                return age;
            }
        }

        return 0;
    }

    /// <summary>Marks the window's back buffer as the next frame's, before it is presented.</summary>
    public void StampFrame()
    {
        if (!stamps)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        stamp++;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        colorMask(0, 0, 0, 1);
        Rlgl.ClearColor(0, 0, 0, (byte)StampOf(stamp));
        clear(ColorBufferBit);
        colorMask(1, 1, 1, 1);
        Rlgl.DisableScissorTest();
    }

    /// <summary>Fills the scissored target with <paramref name="color"/>, leaving depth alone.</summary>
    public void ClearColor(Color color)
    {
        var c = RaylibColors.From(color);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        clear(ColorBufferBit);
    }

    private static int StampOf(int frame) => ((((frame - 1) % StampCycle) + StampCycle) % StampCycle) + 1;

    // Reads what the window's GLX context says of its drawable; anything missing means nothing is known.
    private static (nint Display, nint Drawable, bool ReportsAge, bool SwapCopies) InspectGlx()
    {
        try
        {
            var display = GetCurrentDisplay();
            var context = GetCurrentContext();
            var drawable = GetCurrentDrawable();
            if (display == 0 || context == 0 || drawable == 0)
            {
                return default;
            }

            int screen = 0, configId = 0;
            QueryContext(display, context, GlxScreen, &screen);
            QueryContext(display, context, GlxFbconfigId, &configId);
            var extensions = Marshal.PtrToStringUTF8(QueryExtensionsString(display, screen)) ?? "";
            var reportsAge = extensions.Split(' ').Contains("GLX_EXT_buffer_age");
            return (display, drawable, reportsAge, SwapMethodOf(display, screen, configId) == GlxSwapCopy);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not GLX (Wayland's EGL, say): the whole frame is drawn each time.
            return default;
        }
    }

    private static int SwapMethodOf(nint display, int screen, int configId)
    {
        var count = 0;
        var configs = GetFBConfigs(display, screen, &count);
        if (configs is null)
        {
            return 0;
        }

        var method = 0;
        for (var i = 0; i < count; i++)
        {
            var id = 0;
            if (GetFBConfigAttrib(display, configs[i], GlxFbconfigId, &id) == 0 && id == configId)
            {
                _ = GetFBConfigAttrib(display, configs[i], GlxSwapMethod, &method);
                break;
            }
        }

        _ = Free(configs);
        return method;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentContext")]
    private static partial nint GetCurrentContext();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryContext")]
    private static partial int QueryContext(nint display, nint context, int attribute, int* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial nint QueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryDrawable")]
    private static partial void QueryDrawable(nint display, nint drawable, int attribute, uint* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetFBConfigs")]
    private static partial nint* GetFBConfigs(nint display, int screen, int* count);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetFBConfigAttrib")]
    private static partial int GetFBConfigAttrib(nint display, nint config, int attribute, int* value);

    [LibraryImport("libX11.so.6", EntryPoint = "XFree")]
    private static partial int Free(void* data);
}
