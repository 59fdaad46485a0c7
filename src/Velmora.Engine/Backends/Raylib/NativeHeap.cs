using System.Runtime.InteropServices;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Keeps glibc from holding on to the big buffers that decoding pictures and rasterising fonts
/// free. By default glibc raises its threshold for giving a block a mapping of its own each time
/// such a block is freed, so later buffers come from its heap and stay resident once freed:
/// about 25 MB of the window's peak. A fixed threshold hands every block over it back at once.
/// Elsewhere than on glibc this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's M_MMAP_THRESHOLD, and its own starting value doubled: small blocks stay on the heap.
    private const int MmapThreshold = -3;
    private const int LargeBlock = 256 * 1024;

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetOption(MmapThreshold, LargeBlock);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such knob): memory is only held a little longer.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
