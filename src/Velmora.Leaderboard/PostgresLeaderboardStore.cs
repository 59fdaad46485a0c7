using System.Data.Common;
using Npgsql;

namespace Velmora.Leaderboard;

/// <summary>
/// The store in a PostgreSQL database, which several server instances can share. A report locks
/// its player's row, so that two reports of one player cannot both count a first score.
/// </summary>
public sealed class PostgresLeaderboardStore(string connectionString) : DbLeaderboardStore
{
    // The store's few statements run again and again: prepared once per connection. It changes no
    // session state, so a pooled connection needs no reset between uses.
    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString)
    {
        MaxAutoPrepare = 32,
        AutoPrepareMinUsages = 2,
        NoResetOnClose = true,
    });

    protected override IReadOnlyList<string> Schema =>
    [
        "CREATE TABLE IF NOT EXISTS players (id TEXT COLLATE \"C\" PRIMARY KEY, display_name TEXT NOT NULL, secret_salt BYTEA NOT NULL, secret_hash BYTEA NOT NULL)",
        "CREATE TABLE IF NOT EXISTS scores (board TEXT COLLATE \"C\" NOT NULL, player_id TEXT COLLATE \"C\" NOT NULL REFERENCES players (id), display_name TEXT NOT NULL, score BIGINT NOT NULL, verified_score BIGINT, PRIMARY KEY (board, player_id))",
        "CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (board, score, player_id) INCLUDE (display_name)",
        "CREATE TABLE IF NOT EXISTS rank_count_shards (board TEXT COLLATE \"C\" NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, shard INTEGER NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (board, level, bucket, shard))",
    ];

    protected override string ColumnCountSql =>
        "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @table AND column_name = @column";

    protected override string TableCountSql =>
        "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @table";

    protected override IReadOnlyList<string> VerifiedSchema =>
    [
        "CREATE INDEX IF NOT EXISTS scores_by_verified_rank ON scores (board, verified_score, player_id) INCLUDE (display_name) WHERE verified_score IS NOT NULL",
        "CREATE TABLE IF NOT EXISTS verified_rank_count_shards (board TEXT COLLATE \"C\" NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, shard INTEGER NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (board, level, bucket, shard))",
    ];

    protected override IReadOnlyList<string> GamesSchema =>
    [
        "CREATE TABLE IF NOT EXISTS issued_games (id TEXT COLLATE \"C\" PRIMARY KEY, player_id TEXT COLLATE \"C\" NOT NULL REFERENCES players (id), board TEXT COLLATE \"C\" NOT NULL, seed INTEGER NOT NULL, rules_version BIGINT NOT NULL, issued_at BIGINT NOT NULL, expires_at BIGINT NOT NULL, day TEXT COLLATE \"C\", used_at BIGINT, verified INTEGER NOT NULL DEFAULT 0)",
        "CREATE INDEX IF NOT EXISTS issued_games_by_player ON issued_games (player_id, issued_at)",
        "CREATE INDEX IF NOT EXISTS issued_games_by_day ON issued_games (player_id, board, day) WHERE day IS NOT NULL",
        "CREATE TABLE IF NOT EXISTS daily_seeds (board TEXT COLLATE \"C\" NOT NULL, day TEXT COLLATE \"C\" NOT NULL, seed INTEGER NOT NULL, PRIMARY KEY (board, day))",
    ];

    // Two reports naming one game wait for each other here, so the game counts once.
    protected override string LockRowSuffix => " FOR UPDATE";

    // Instances that share the database may start at once: CREATE ... IF NOT EXISTS alone is not
    // safe against another session creating the same table, so one instance shapes the schema
    // at a time. The key is the schema's name hashed, so databases of other schemas do not wait.
    protected override (string Take, string Give)? SchemaLockSql =>
        ("SELECT pg_advisory_lock(7341590, hashtext(current_schema()))", "SELECT pg_advisory_unlock(7341590, hashtext(current_schema()))");

    // Nearly every score falls in the same few coarse buckets, and a count's row stays locked
    // until its commit is flushed. With 64 writers, 16 rows per count still left about a quarter of
    // the busy backends queued on a count; with 64 rows nearly all wait only for the flush.
    protected override int CountShards => 64;

    protected override bool IsUniqueViolation(DbException error) => error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    // Vacuumed too, so that index-only scans need not visit the new rows.
    protected override IReadOnlyList<string> AfterImport => ["VACUUM ANALYZE players", "VACUUM ANALYZE scores", "VACUUM ANALYZE rank_count_shards", "VACUUM ANALYZE verified_rank_count_shards"];

    protected override string LockPlayerSql => "SELECT id FROM players WHERE id = @player FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellation) =>
        await dataSource.OpenConnectionAsync(cancellation).ConfigureAwait(false);

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
