using Velmora.Engine.Platform;

namespace Velmora.Services;

/// <summary>
/// The clients of outside services one running game uses. The launcher builds one for the
/// window or a headless run and hands it to the play screen; tests build one of recorders.
/// </summary>
public sealed class GameServices
{
    public required IAnalytics Analytics { get; init; }

    /// <summary>The desktop's own clients: analytics events go to the log.</summary>
    public static GameServices ForDesktop(Log log) => new() { Analytics = new LogAnalytics(log) };

    /// <summary>Clients that keep what the game asked of them, for tests and benchmarks to read.</summary>
    public static GameServices Recording() => new() { Analytics = new RecordingAnalytics() };
}
