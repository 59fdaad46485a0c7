using Velmora.Leaderboard;

namespace Velmora.Server;

/// <summary>The server's settings, read from the "Leaderboard" section of its configuration.</summary>
public sealed class ServerSettings
{
    public const string Section = "Leaderboard";

    /// <summary>Where the server listens.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    public string[] Boards { get; set; } = [];

    /// <summary>The SQLite file used when no PostgreSQL connection is given.</summary>
    public string SqlitePath { get; set; } = "leaderboard.db";

    /// <summary>A PostgreSQL connection string; instances that share one database share the boards.</summary>
    public string PostgresConnection { get; set; } = "";

    public int ReportsPerPlayerPerMinute { get; set; } = 30;

    public int ReportsPerAddressPerMinute { get; set; } = 120;

    /// <summary>The largest request body: room for a report whose record holds the most moves a record may hold.</summary>
    public long MaxBodyBytes { get; set; } = 256 * 1024;

    /// <summary>How long an issued game may be reported as verified.</summary>
    public int GameLifetimeMinutes { get; set; } = (int)GameIssuing.Default.Lifetime.TotalMinutes;

    /// <summary>Open games a player may hold; past it, the oldest expire.</summary>
    public int OpenGamesPerPlayer { get; set; } = GameIssuing.Default.OpenPerPlayer;

    /// <summary>The server's time, for game expiry and the boards' weeks and days; set by tests, not read from configuration.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How long one record's replay may run before its report is refused.</summary>
    public int ReplayTimeLimitMilliseconds { get; set; } = (int)RecordVerifier.DefaultReplayTimeLimit.TotalMilliseconds;
}
