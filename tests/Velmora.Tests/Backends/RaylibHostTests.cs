using Velmora.Engine.Backends.Raylib;
using Velmora.Platform;
using Velmora.Tests.Engine;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Backends;

// Sets DISPLAY and takes standard error for a while.
[Collection(ProcessWide.Name)]
public sealed class RaylibHostTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Without_a_display_the_window_host_says_so_in_one_line_and_fails_before_calling_raylib(string? unreachable)
    {
        // Elsewhere the test returns early and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var standardError = Console.Error;
        var captured = new StringWriter();
        try
        {
            // A display variable naming no server is no display either.
            Environment.SetEnvironmentVariable("DISPLAY", unreachable);
            // Cleared in both cases, so that a developer's own Wayland session cannot stand in for
            // the missing X display.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(captured);
            var fixture = new EngineFixture();

            // Were raylib asked for a window here, it would abort the whole test run.
            var exitCode = RaylibHost.Run(fixture.Engine, () => { }, new RaylibOptions());

            Assert.Equal(1, exitCode);
            Assert.Equal("no display available: set DISPLAY or run under xvfb-run" + Environment.NewLine, captured.ToString());
        }
        finally
        {
            Console.SetError(standardError);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    // Here, beside the other test that sets DISPLAY, so that the two never run at once.
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Without_an_X_server_to_read_raw_events_from_the_window_falls_back_and_says_so_in_one_line(string? unreachable)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var log = new Log();
        var lines = new RecordingLogSink();
        log.AddSink(lines);
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", unreachable);

            // The using declaration accepts null, so the expected null result is not disposed and
            // causes no exception at the end of the block.
            using var events = XInputRawEvents.Open(log);

            Assert.Null(events);
            Assert.Equal(["quick clicks: a second connection to the X server cannot be opened, so a click pressed and released within one frame can be lost"], lines.Lines);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
