using Velmora.Engine.Backends.Raylib;
using Velmora.Tests.Engine;

namespace Velmora.Tests.Backends;

public sealed class RaylibHostTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Without_a_display_the_window_host_says_so_in_one_line_and_fails_before_calling_raylib(string? unreachable)
    {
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
}
