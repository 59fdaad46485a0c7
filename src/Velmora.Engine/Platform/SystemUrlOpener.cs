using System.Diagnostics;
using System.Text;
using Velmora.Platform;

namespace Velmora.Engine.Platform;

/// <summary>
/// Opens an address (a web page or a folder) with the desktop's own opener. The address is passed
/// as a single argument, never through a shell, so nothing in it can run as a command. The
/// opener is watched off the main thread: one that cannot start, or that exits with a failure
/// (xdg-open finding no browser), is one log line carrying the start of its output, which
/// never reaches the console.
/// </summary>
public sealed class SystemUrlOpener(Log log, string? program = null) : IUrlOpener
{
    /// <summary>The most of the opener's output kept for the log line; the rest is read and dropped.</summary>
    public const int MaxOutputChars = 300;

    private static readonly TimeSpan OutputGrace = TimeSpan.FromMilliseconds(500);

    private readonly string opener = program
        ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    // Explorer answers 1 even when it opened the address.
    private readonly bool exitTells = program is not null || !OperatingSystem.IsWindows();

    public Task Open(string address, Action notOpened) => Task.Run(async () =>
    {
        try
        {
            if (await RunAsync(address).ConfigureAwait(false) is { } failure)
            {
                log.Info($"cannot open {address}: {failure}");
                notOpened();
            }
        }
        catch (Exception error)
        {
            log.Info($"cannot open {address}: {error.Message}");
            notOpened();
        }
    });

    /// <summary>Why the opener failed, or null when it took the address.</summary>
    private async Task<string?> RunAsync(string address)
    {
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(address);
        var process = Process.Start(start) ?? throw new InvalidOperationException(opener + " did not start");
        process.StandardInput.Close();
        var output = new BoundedText(MaxOutputChars);

        // A browser the opener starts may hold the pipes for as long as it runs: they are read to
        // their end, so that it never writes into a closed one, and the exit alone answers.
        var drained = Task.WhenAll(output.DrainAsync(process.StandardOutput), output.DrainAsync(process.StandardError));
        await process.WaitForExitAsync().ConfigureAwait(false);
        var exitCode = process.ExitCode;
        _ = drained.ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
        if (exitCode == 0 || !exitTells)
        {
            return null;
        }

        // What the opener wrote just before it failed may still be in the pipes.
        await Task.WhenAny(drained, Task.Delay(OutputGrace)).ConfigureAwait(false);
        return $"{opener} exited with {exitCode}{output.Summary}";
    }

    /// <summary>The first characters of the opener's output, gathered from both pipes.</summary>
    private sealed class BoundedText(int limit)
    {
        private readonly StringBuilder text = new();

        public string Summary
        {
            get
            {
                lock (text)
                {
                    var folded = string.Join(" | ", text.ToString().Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    return folded.Length == 0 ? "" : ": " + folded;
                }
            }
        }

        public async Task DrainAsync(StreamReader pipe)
        {
            var buffer = new char[1024];
            try
            {
                while (await pipe.ReadAsync(buffer).ConfigureAwait(false) is > 0 and var read)
                {
                    lock (text)
                    {
                        text.Append(buffer, 0, Math.Min(read, limit - text.Length));
                    }
                }
            }
            catch (Exception error) when (error is IOException or ObjectDisposedException)
            {
                // The process is gone; what was read is kept.
            }
        }
    }
}
