/*
 * Runs SystemUrlOpener against small shell scripts in place of the desktop's opener and checks
 * what reaches the log and the callback. Opener writes a script into the test's folder, makes it
 * executable and wraps it with a log whose lines the recording sink keeps. A failure must give one
 * log line and call the callback; a success must give neither. The last test goes through
 * ApplicationInfo, where the failure is reported from Update.
 */
using Velmora.Engine.Platform;
using Velmora.Platform;

namespace Velmora.Tests.Platform;

/// <summary>The real opener over fake opener programs: shell scripts in a folder of the test's own, so POSIX only.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SystemUrlOpenerTests : IDisposable
{
    private const string Address = "https://velmora.example/privacy";
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-opener-").FullName;
    private readonly RecordingLogSink lines = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("failed action", "exit 4", "exited with 4")]
    [InlineData("endless output", "head -c 3000000 /dev/zero | tr '\\0' x; exit 3", "exited with 3: xxx")]
    public async Task An_opener_that_fails_is_one_line_with_its_output_and_the_address_is_not_opened(string why, string script, string expected)
    {
        var notOpened = false;

        // The time limit turns an opener that never completes into a failed test instead of a
        // stuck run.
        await Opener(script).Open(Address, () => notOpened = true).WaitAsync(Bound);

        Assert.True(notOpened, why);
        var line = Assert.Single(lines.Lines);
        Assert.StartsWith("cannot open " + Address + ": ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        // The second script prints 3,000,000 characters, so the line stays this short only if the
        // output is cut; the 200 leaves room for the address and the fixed words.
        Assert.True(line.Length < 200 + SystemUrlOpener.MaxOutputChars, why);
    }

    [Fact]
    public async Task The_output_of_a_failing_opener_is_folded_into_its_line()
    {
        await Opener("echo 'xdg-open: no method available' >&2; echo 'looked in 17 places'; exit 3").Open(Address, () => { }).WaitAsync(Bound);

        var line = Assert.Single(lines.Lines);
        Assert.Contains("xdg-open: no method available", line, StringComparison.Ordinal);
        Assert.Contains("looked in 17 places", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The background sleep inherits the script's output pipes and holds them for 12 seconds,
    /// longer than the 10 of Bound. An opener that waited for the pipes to close, not just for the
    /// exit, would therefore time out here.
    /// </summary>
    [Fact]
    public async Task An_opener_that_takes_the_address_answers_at_its_exit_though_what_it_started_holds_its_pipes()
    {
        var notOpened = false;

        // The child stands for a browser started in the foreground of the opener's pipes.
        await Opener("echo \"$1\" > \"$(dirname \"$0\")/opened\"; sleep 12 & exit 0").Open(Address, () => notOpened = true).WaitAsync(Bound);

        Assert.False(notOpened);
        Assert.Empty(lines.Lines);
        // The script writes its first argument beside itself before it exits, so the file is
        // complete by now; Trim takes off the newline of echo.
        Assert.Equal(Address, File.ReadAllText(Path.Combine(folder, "opened")).Trim());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not executable")]
    public async Task An_opener_that_cannot_start_is_one_line_and_the_address_is_not_opened(string kind)
    {
        var program = Path.Combine(folder, "opener");
        // The file is written without the execute bit that Opener sets; in the "missing" case
        // there is no file at all.
        if (kind == "not executable")
        {
            File.WriteAllText(program, "#!/bin/sh\nexit 0\n");
        }

        var notOpened = false;
        await new SystemUrlOpener(Log(), program).Open(Address, () => notOpened = true).WaitAsync(Bound);

        Assert.True(notOpened);
        Assert.StartsWith("cannot open " + Address + ": ", Assert.Single(lines.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_failing_opener_puts_the_address_on_the_clipboard_and_tells_the_game_in_a_frame_on_the_main_thread()
    {
        var application = new ApplicationInfo("test.velmora", "Velmora", "en", PlatformKind.Linux, folder, Opener("exit 3"));
        var told = new List<(string, int)>();
        application.AddressNotOpened += address => told.Add((address, Environment.CurrentManagedThreadId));

        application.OpenUrl(Address);
        // The handler must not run inside OpenUrl; it waits for a later Update.
        Assert.Empty(told);
        // Each round gives the script 20 ms and then runs one frame, until the event arrives or
        // the rounds add up to Bound.
        for (var waited = TimeSpan.Zero; told.Count == 0 && waited < Bound; waited += TimeSpan.FromMilliseconds(20))
        {
            await Task.Delay(20);
            application.Update();
        }

        // No await stands between the Update that raised the event and this line, so the current
        // thread is the one that ran that frame.
        Assert.Equal([(Address, Environment.CurrentManagedThreadId)], told);
        Assert.Equal(Address, ((MemoryClipboard)application.Clipboard).Text);
    }

    private SystemUrlOpener Opener(string body)
    {
        var program = Path.Combine(folder, "opener");
        File.WriteAllText(program, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new SystemUrlOpener(Log(), program);
    }

    private Log Log()
    {
        var log = new Log();
        log.AddSink(lines);
        return log;
    }
}
