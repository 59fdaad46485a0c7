/*
 * Supplies DbLeaderboardStore with what differs for SQLite: the schema and catalogue queries as
 * SQL text, the test for a duplicate key, a write gate and open connections. Connections come from
 * a pool keyed by one connection string, which opening and disposal must share. Settings that
 * SQLite keeps in the file are made with the schema, while those it keeps per connection are made
 * at each open. Disposal ends the pool and the gate, so it belongs after the last use.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Velmora.Leaderboard;

/// <summary>The store in one SQLite file, written ahead (WAL) so that reads never wait for a report.</summary>
public sealed class SqliteLeaderboardStore(string path) : DbLeaderboardStore
{
    /// <summary>
    /// SQLite enforces REFERENCES only on connections that ask for it, hence ForeignKeys here
    /// rather than in the schema.
    /// </summary>
    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        ForeignKeys = true,
    }.ToString();

    /// <summary>
    /// SQLite admits one writer to a file at a time, so there is a single permit. It belongs to
    /// this instance: another store or process on the same file does not wait for it.
    /// </summary>
    private readonly SemaphoreSlim writeGate = new(1, 1);

    protected override SemaphoreSlim WriteGate => writeGate;

    protected override IReadOnlyList<string> AfterImport => ["ANALYZE"];

    /// <summary>
    /// The journal mode persists in the file, so setting it here is enough; SQLite refuses the
    /// switch to WAL inside a transaction. SQLite indexes have no INCLUDE, so display_name is a
    /// last key column that lets scores_by_rank answer without reading the table.
    /// </summary>
    protected override IReadOnlyList<string> Schema =>
    [
        "PRAGMA journal_mode = WAL",
        "CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, display_name TEXT NOT NULL, secret_salt BLOB NOT NULL, secret_hash BLOB NOT NULL)",
        "CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (id), display_name TEXT NOT NULL, score INTEGER NOT NULL, verified_score INTEGER, PRIMARY KEY (board, player_id)) WITHOUT ROWID",
        "CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (board, score, player_id, display_name)",
        "CREATE TABLE IF NOT EXISTS rank_count_shards (board TEXT NOT NULL, level INTEGER NOT NULL, bucket INTEGER NOT NULL, shard INTEGER NOT NULL, players INTEGER NOT NULL, PRIMARY KEY (board, level, bucket, shard)) WITHOUT ROWID",
    ];

    /// <summary>
    /// A missing table yields no rows, so it counts 0 just as a missing column does.
    /// </summary>
    protected override string ColumnCountSql => "SELECT COUNT(*) FROM pragma_table_info(@table) WHERE name = @column";

    protected override string TableCountSql => "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @table";

    // SQLITE_CONSTRAINT_UNIQUE.
    protected override bool IsUniqueViolation(DbException error) => error is SqliteException { SqliteExtendedErrorCode: 2067 };

    /// <summary>
    /// The partial index serves only queries whose conditions rule out a null verified_score.
    /// </summary>
    protected override IReadOnlyList<string> VerifiedSchema =>
    [
        "CREATE INDEX IF NOT EXISTS scores_by_verified_rank ON scores (board, verified_score, player_id, display_name) WHERE verified_score IS NOT NULL",
        "CREATE TABLE IF NOT EXISTS verified_rank_count_shards (board TEXT NOT NULL, level INTEGER NOT NULL, bucket INTEGER NOT NULL, shard INTEGER NOT NULL, players INTEGER NOT NULL, PRIMARY KEY (board, level, bucket, shard)) WITHOUT ROWID",
    ];

    /// <summary>
    /// The key of daily_seeds allows one seed per board and day.
    /// </summary>
    protected override IReadOnlyList<string> GamesSchema =>
    [
        "CREATE TABLE IF NOT EXISTS issued_games (id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (id), board TEXT NOT NULL, seed INTEGER NOT NULL, rules_version INTEGER NOT NULL, issued_at INTEGER NOT NULL, expires_at INTEGER NOT NULL, day TEXT, used_at INTEGER, verified INTEGER NOT NULL DEFAULT 0) WITHOUT ROWID",
        "CREATE INDEX IF NOT EXISTS issued_games_by_player ON issued_games (player_id, issued_at)",
        "CREATE INDEX IF NOT EXISTS issued_games_by_day ON issued_games (player_id, board, day) WHERE day IS NOT NULL",
        "CREATE TABLE IF NOT EXISTS daily_seeds (board TEXT NOT NULL, day TEXT NOT NULL, seed INTEGER NOT NULL, PRIMARY KEY (board, day)) WITHOUT ROWID",
    ];

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = connection.CreateCommand();

        // WAL keeps the file consistent on a crash with NORMAL; only the last reports may be lost.
        command.CommandText = "PRAGMA synchronous = NORMAL";
        // Runs at each open because SQLite does not store this setting in the file.
        await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        return connection;
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; let it go with the store.
        using var connection = new SqliteConnection(connectionString);
        // The connection is never opened; its string only names the pool to clear.
        SqliteConnection.ClearPool(connection);
        writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
