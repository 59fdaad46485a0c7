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

    public long MaxBodyBytes { get; set; } = 1024;
}
