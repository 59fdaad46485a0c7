using System.Diagnostics;

namespace Velmora.Engine.Platform;

/// <summary>
/// Opens an address (a web page or a folder) with the desktop's own opener. The address is passed
/// as a single argument, never through a shell, so nothing in it can run as a command.
/// </summary>
public sealed class SystemUrlOpener(Log log) : IUrlOpener
{
    public bool Open(string address)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(address);
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Info($"cannot open {address}: {error.Message}");
            return false;
        }
    }
}
