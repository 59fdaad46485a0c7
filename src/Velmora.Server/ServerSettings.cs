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

    /// <summary>Sign-ins (new players among them) allowed per client address.</summary>
    public int SignInsPerAddressPerMinute { get; set; } = 20;

    /// <summary>Reads, and any other request that is not a report or a sign-in, allowed per client address.</summary>
    public int ReadsPerAddressPerMinute { get; set; } = 300;

    /// <summary>
    /// The most connections served at once on each address the server listens on; past it new
    /// ones are closed at once. 0: half of what the file limit leaves once the store and the
    /// runtime have theirs. A number above that is lowered to it.
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>How long an idle kept-alive connection stays open.</summary>
    public int KeepAliveSeconds { get; set; } = 30;

    /// <summary>How long a client may take to send a request's headers.</summary>
    public int HeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>How long a body may arrive slower than 240 bytes a second before its connection is closed.</summary>
    public int BodyGraceSeconds { get; set; } = 5;

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed.</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>Networks of reverse proxies whose forwarded headers are believed, as "10.0.0.0/8".</summary>
    public string[] KnownNetworks { get; set; } = [];

    /// <summary>The most PostgreSQL connections this instance holds: instances times this stays under the server's max_connections, less headroom.</summary>
    public int PostgresPoolSize { get; set; } = 20;

    /// <summary>How long the store is tried at start, with a growing pause between tries, before the server gives up.</summary>
    public int StoreStartSeconds { get; set; } = 60;

    /// <summary>How long /readyz waits for the store.</summary>
    public int ReadyTimeoutMilliseconds { get; set; } = 2_000;

    /// <summary>One log line per request: time, method, path, status, duration and client address.</summary>
    public bool AccessLog { get; set; } = true;

    /// <summary>How often refused requests (401, 413, 429) and refused connections are summed in one line, when there were any.</summary>
    public int RefusalSummarySeconds { get; set; } = 60;
}
