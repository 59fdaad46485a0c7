namespace Velmora.Services;

/// <summary>The service clients of the game, wired in one place when the play screen is built.</summary>
public static class GameServices
{
    public static IAnalytics Analytics { get; set; } = new RecordingAnalytics();
}
