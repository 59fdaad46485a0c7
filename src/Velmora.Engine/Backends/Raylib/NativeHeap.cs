using System.Runtime.InteropServices;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Keeps glibc from holding on to the big buffers that decoding pictures and rasterising fonts
/// free. By default glibc raises its threshold for giving a block a mapping of its own each time
/// such a block is freed, so later buffers come from its heap and stay resident once freed:
/// about 25 MB of the window's peak. A fixed threshold hands every block over it back at once.
/// Fixing it also fixes the heap's trim threshold at 128 KB, and the rasteriser's bins (64 KB
/// blocks made and freed by every draw) then grew and trimmed the heap about 15 times a frame;
/// a heap top of up to 2 MB is kept for them instead. Elsewhere than on glibc this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's M_MMAP_THRESHOLD, and its own starting value doubled: small blocks stay on the heap.
    private const int MmapThreshold = -3;
    private const int LargeBlock = 256 * 1024;

    // glibc's M_TRIM_THRESHOLD: the free top of the heap kept rather than handed back.
    private const int TrimThreshold = -1;
    private const int FrameBins = 2 * 1024 * 1024;

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetOption(MmapThreshold, LargeBlock);
            _ = SetOption(TrimThreshold, FrameBins);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such knob): memory is only held a little longer.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
