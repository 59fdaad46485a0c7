using System.Data.Common;

namespace Velmora.Leaderboard;

/// <summary>
/// The store's queries, shared by the SQL databases: every value goes in as a parameter. Rows are
/// ordered by score, then by player id, both descending, so that "before a row" is one row-value
/// comparison that an index on (board, score, player_id) answers as a range. A player's row holds
/// the best of all reports (score) and the best verified one (verified_score, null for none);
/// each list has its own index and its own counts.
/// </summary>
public abstract partial class DbLeaderboardStore : ILeaderboardStore
{
    // ---- Schema and migrations: everything that shapes the database runs in InitialiseAsync, under SchemaLockSql. ----

    /// <summary>Statements that create the tables and indexes of a new database, run in order.</summary>
    protected abstract IReadOnlyList<string> Schema { get; }

    /// <summary>A query counting the columns named @column of the table @table: 0 when it is missing.</summary>
    protected abstract string ColumnCountSql { get; }

    /// <summary>A query counting the tables named @table.</summary>
    protected abstract string TableCountSql { get; }

    /// <summary>The statement that gives an older database its verified column.</summary>
    protected virtual string AddVerifiedColumnSql => "ALTER TABLE scores ADD COLUMN verified_score BIGINT";

    /// <summary>Statements run after the verified column is sure to exist: its index and its counts.</summary>
    protected abstract IReadOnlyList<string> VerifiedSchema { get; }

    /// <summary>
    /// Statements that take and give back a lock held while the schema is made or brought up to
    /// date, where instances sharing the database may start at once.
    /// </summary>
    protected virtual (string Take, string Give)? SchemaLockSql => null;

    // Rank counts were one row per bucket before they were spread over shards; those tables are counted again into the new ones and dropped.
    private static (string Old, ListSql List)[] UnshardedCounts => [("rank_counts", ListOf(ScoreList.All)), ("verified_rank_counts", ListOf(ScoreList.Verified))];

    // A name's key in SQL, for players made before keys were kept: runs of up to 16 spaces become one.
    private const string NameKeySql = "replace(replace(replace(replace(lower(display_name), '  ', ' '), '  ', ' '), '  ', ' '), '  ', ' ')";

    public async Task InitialiseAsync(CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        if (SchemaLockSql is { } schemaLock)
        {
            await ExecuteAllAsync(connection, [schemaLock.Take], cancellation).ConfigureAwait(false);
        }

        try
        {
            await MigrateAsync(connection, cancellation).ConfigureAwait(false);
        }
        finally
        {
            if (SchemaLockSql is { } held)
            {
                await ExecuteAllAsync(connection, [held.Give], CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    private async Task MigrateAsync(DbConnection connection, CancellationToken cancellation)
    {
        await ExecuteAllAsync(connection, Schema, cancellation).ConfigureAwait(false);

        // A database of the version before: its scores were never replayed, so none is verified.
        await AddColumnAsync(connection, "scores", "verified_score", AddVerifiedColumnSql, cancellation).ConfigureAwait(false);

        await ExecuteAllAsync(connection, VerifiedSchema, cancellation).ConfigureAwait(false);

        // Why a best on the list of all is not verified, kept with it; scores kept before have none.
        await AddColumnAsync(connection, "scores", "reason", "ALTER TABLE scores ADD COLUMN reason TEXT", cancellation).ConfigureAwait(false);

        // Names are told apart without regard to case or runs of spaces. Of older players whose
        // names share a key, the first by id keeps the name's key and the others keep none.
        if (await AddColumnAsync(connection, "players", "name_key", "ALTER TABLE players ADD COLUMN name_key TEXT", cancellation).ConfigureAwait(false))
        {
            await ExecuteAllAsync(connection,
                [$"UPDATE players SET name_key = {NameKeySql} WHERE id IN (SELECT MIN(id) FROM players GROUP BY {NameKeySql})"], cancellation).ConfigureAwait(false);
        }

        await ExecuteAllAsync(connection, ["CREATE UNIQUE INDEX IF NOT EXISTS players_by_name_key ON players (name_key)"], cancellation).ConfigureAwait(false);
        await ExecuteAllAsync(connection, GamesSchema, cancellation).ConfigureAwait(false);

        foreach (var (old, list) in UnshardedCounts)
        {
            if (await ScalarAsync(connection, null, TableCountSql, cancellation, ("table", old)).ConfigureAwait(false) > 0)
            {
                await using var boards = Command(connection, null, "SELECT DISTINCT board FROM scores");
                var names = new List<string>();
                await using (var reader = await boards.ExecuteReaderAsync(cancellation).ConfigureAwait(false))
                {
                    while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
                    {
                        names.Add(reader.GetString(0));
                    }
                }

                foreach (var board in names)
                {
                    await RecountAsync(connection, list, board, cancellation).ConfigureAwait(false);
                }

                await ExecuteAllAsync(connection, [$"DROP TABLE {old}"], cancellation).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Adds <paramref name="column"/> where it is missing; true when this call added it. SQLite has
    /// no lock around its schema, so another instance starting beside this one may add it between
    /// the look and the statement: its refusal then counts as the column being there.
    /// </summary>
    private async Task<bool> AddColumnAsync(DbConnection connection, string table, string column, string statement, CancellationToken cancellation)
    {
        if (await ColumnExistsAsync(connection, table, column, cancellation).ConfigureAwait(false))
        {
            return false;
        }

        try
        {
            await ExecuteAllAsync(connection, [statement], cancellation).ConfigureAwait(false);
            return true;
        }
        catch (DbException) when (!cancellation.IsCancellationRequested)
        {
            if (!await ColumnExistsAsync(connection, table, column, cancellation).ConfigureAwait(false))
            {
                throw;
            }

            return false;
        }
    }

    private async Task<bool> ColumnExistsAsync(DbConnection connection, string table, string column, CancellationToken cancellation) =>
        await ScalarAsync(connection, null, ColumnCountSql, cancellation, ("table", table), ("column", column)).ConfigureAwait(false) > 0;

    // ---- End of the schema and migrations. ----

    /// <summary>Statements run after a bulk import: fresh statistics, so the planner knows the tables' new sizes.</summary>
    protected abstract IReadOnlyList<string> AfterImport { get; }

    /// <summary>A statement that locks the player's row for the transaction, where the database needs one.</summary>
    protected virtual string? LockPlayerSql => null;

    /// <summary>Where the database takes one writer at a time, writers queue here instead of polling its lock.</summary>
    protected virtual SemaphoreSlim? WriteGate => null;

    /// <summary>
    /// How many rows each coarse count is spread over. Concurrent reports that raise scores in the
    /// same coarse bucket then mostly change different rows instead of queuing on one; a read sums them.
    /// </summary>
    protected virtual int CountShards => 1;

    /// <summary>True when <paramref name="error"/> is a unique key refused.</summary>
    protected abstract bool IsUniqueViolation(DbException error);

    /// <summary>
    /// The connection has to come back already open, because callers start commands and
    /// transactions on it at once. Each caller disposes the one it gets.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellation);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Runs the statements one by one without a transaction, so a failure keeps those that went
    /// before it.
    /// </summary>
    private static async Task ExecuteAllAsync(DbConnection connection, IReadOnlyList<string> statements, CancellationToken cancellation)
    {
        foreach (var statement in statements)
        {
            await using var command = Command(connection, null, statement);
            await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }
    }

    public Task CreatePlayerAsync(StoredPlayer player, CancellationToken cancellation) =>
        GatedAsync(() => InsertPlayerAsync(player, cancellation), cancellation);

    private async Task<bool> InsertPlayerAsync(StoredPlayer player, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = Command(connection, null,
            "INSERT INTO players (id, display_name, name_key, secret_salt, secret_hash) VALUES (@id, @name, @key, @salt, @hash)",
            ("id", player.Id), ("name", player.DisplayName), ("key", LeaderboardRules.NameKey(player.DisplayName)), ("salt", player.SecretSalt), ("hash", player.SecretHash));
        try
        {
            return await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false) == 1;
        }
        catch (DbException error) when (IsUniqueViolation(error))
        {
            // Ids are 128 random bits: the key refused is the name's.
            throw new LeaderboardException(LeaderboardError.NameTaken, "name taken");
        }
    }

    /// <summary>
    /// Returns null when no player has the id. The reader's columns are taken by position, so their
    /// order in the SELECT has to match the constructor call.
    /// </summary>
    public async Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = Command(connection, null,
            "SELECT display_name, secret_salt, secret_hash FROM players WHERE id = @id", ("id", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        return await reader.ReadAsync(cancellation).ConfigureAwait(false)
            ? new StoredPlayer(playerId, reader.GetString(0), (byte[])reader.GetValue(1), (byte[])reader.GetValue(2))
            : null;
    }

    public Task<long> ReportAsync(string board, string playerId, long score, bool verified, CancellationToken cancellation) =>
        GatedAsync(() => WriteReportAsync(board, playerId, score, verified, cancellation), cancellation);

    // Every write passes the write gate where the store has one: a new player's row as well as a report.
    private async Task<T> GatedAsync<T>(Func<Task<T>> write, CancellationToken cancellation)
    {
        if (WriteGate is not { } gate)
        {
            return await write().ConfigureAwait(false);
        }

        await gate.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            return await write().ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task<long> WriteReportAsync(string board, string playerId, long score, bool verified, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var transaction = await BeginReportAsync(connection, playerId, cancellation).ConfigureAwait(false);
        var best = await KeepScoreAsync(connection, transaction, board, playerId, score, verified, null, cancellation).ConfigureAwait(false);
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        return best;
    }

    // A report's transaction, holding its player's row where the database needs it locked.
    private async Task<DbTransaction> BeginReportAsync(DbConnection connection, string playerId, CancellationToken cancellation)
    {
        var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        if (LockPlayerSql is { } lockSql)
        {
            await using var lockCommand = Command(connection, transaction, lockSql, ("player", playerId));
            await lockCommand.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }

        return transaction;
    }

    // Keeps the score on the board's lists when it beats the best there, a new best on the list of
    // all with the reason it is not verified; returns the best kept on the list it counts for.
    private async Task<long> KeepScoreAsync(DbConnection connection, DbTransaction transaction, string board, string playerId, long score, bool verified, string? reason, CancellationToken cancellation)
    {
        long? oldAll = null, oldVerified = null;
        string? oldReason = null;
        await using (var read = Command(connection, transaction, "SELECT score, verified_score, reason FROM scores WHERE board = @board AND player_id = @player",
            ("board", board), ("player", playerId)))
        await using (var reader = await read.ExecuteReaderAsync(cancellation).ConfigureAwait(false))
        {
            if (await reader.ReadAsync(cancellation).ConfigureAwait(false))
            {
                oldAll = reader.GetInt64(0);
                oldVerified = reader.IsDBNull(1) ? null : reader.GetInt64(1);
                oldReason = reader.IsDBNull(2) ? null : reader.GetString(2);
            }
        }

        var newAll = Math.Max(oldAll ?? score, score);
        var newVerified = verified ? Math.Max(oldVerified ?? score, score) : oldVerified;
        var newReason = newAll == oldAll ? oldReason : verified ? null : reason;
        if (newAll != oldAll || newVerified != oldVerified)
        {
            await using (var write = Command(connection, transaction,
                "INSERT INTO scores (board, player_id, display_name, score, verified_score, reason) SELECT @board, id, display_name, @score, @verified, @reason FROM players WHERE id = @player " +
                "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, verified_score = excluded.verified_score, reason = excluded.reason",
                ("board", board), ("player", playerId), ("score", newAll), ("verified", newVerified is { } kept ? kept : DBNull.Value), ("reason", newReason is { } why ? why : DBNull.Value)))
            {
                await write.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            }

            if (newAll != oldAll)
            {
                await CountAsync(connection, transaction, ListOf(ScoreList.All), board, playerId, oldAll, newAll, cancellation).ConfigureAwait(false);
            }

            if (newVerified != oldVerified)
            {
                await CountAsync(connection, transaction, ListOf(ScoreList.Verified), board, playerId, oldVerified, newVerified!.Value, cancellation).ConfigureAwait(false);
            }
        }

        return verified ? newVerified!.Value : newAll;
    }

    // One statement for every count that moves, in key order, so that concurrent reports lock the
    // shared counts in one order; all of a report's coarse counts go to one shard. A count that
    // falls to nothing is removed, so the sums read only rows that count.
    private async Task CountAsync(DbConnection connection, DbTransaction transaction, ListSql list, string board, string playerId, long? old, long now, CancellationToken cancellation)
    {
        var shard = (int)((uint)playerId.GetHashCode(StringComparison.Ordinal) % (uint)CountShards);
        var changes = RankCounts.Changes(old, now).Select(c => (c.Level, c.Bucket, Shard: c.Level == RankCounts.ExactLevel ? 0 : shard, c.Delta)).ToArray();
        await using (var counts = Command(connection, transaction,
            $"INSERT INTO {list.Counts} (board, level, bucket, shard, players) VALUES " +
            string.Join(", ", changes.Select((_, i) => $"(@board, @level{i}, @bucket{i}, @shard{i}, @delta{i})")) +
            $" ON CONFLICT (board, level, bucket, shard) DO UPDATE SET players = {list.Counts}.players + excluded.players",
            [("board", board), .. Keys(changes), .. changes.Select((c, i) => ($"delta{i}", (object)c.Delta))]))
        {
            await counts.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }

        if (changes.Any(c => c.Delta < 0))
        {
            await using var empty = Command(connection, transaction,
                $"DELETE FROM {list.Counts} WHERE board = @board AND players = 0 AND (" +
                string.Join(" OR ", changes.Select((_, i) => $"(level = @level{i} AND bucket = @bucket{i} AND shard = @shard{i})")) + ")",
                [("board", board), .. Keys(changes)]);
            await empty.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }
    }

    private static IEnumerable<(string, object)> Keys((int Level, long Bucket, int Shard, long Delta)[] changes) =>
        changes.SelectMany((c, i) => new (string, object)[] { ($"level{i}", c.Level), ($"bucket{i}", c.Bucket), ($"shard{i}", c.Shard) });

    /// <summary>
    /// Loads players with their scores in bulk, then counts the board again: for seeding and moving
    /// data, not for play. Players must be new to the store; <paramref name="verified"/> puts every
    /// score on the verified list too.
    /// </summary>
    public async Task ImportAsync(string board, IReadOnlyList<(StoredPlayer Player, long Score)> entries, CancellationToken cancellation, bool verified = false)
    {
        const int BatchRows = 250;
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        for (var start = 0; start < entries.Count; start += BatchRows)
        {
            var batch = entries.Skip(start).Take(BatchRows).ToArray();
            await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
            await using (var players = Command(connection, transaction,
                "INSERT INTO players (id, display_name, name_key, secret_salt, secret_hash) VALUES " + string.Join(", ", batch.Select((_, i) => $"(@i{i}, @n{i}, @k{i}, @s{i}, @h{i})")),
                [.. batch.SelectMany((e, i) => new (string, object)[] { ($"i{i}", e.Player.Id), ($"n{i}", e.Player.DisplayName), ($"k{i}", LeaderboardRules.NameKey(e.Player.DisplayName)), ($"s{i}", e.Player.SecretSalt), ($"h{i}", e.Player.SecretHash) })]))
            {
                await players.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            }

            await using (var scores = Command(connection, transaction,
                "INSERT INTO scores (board, player_id, display_name, score, verified_score) VALUES " +
                string.Join(", ", batch.Select((_, i) => $"(@board, @i{i}, @n{i}, @v{i}, {(verified ? $"@v{i}" : "NULL")})")),
                [("board", board), .. batch.SelectMany((e, i) => new (string, object)[] { ($"i{i}", e.Player.Id), ($"n{i}", e.Player.DisplayName), ($"v{i}", e.Score) })]))
            {
                await scores.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            }

            await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        }

        foreach (var list in Lists)
        {
            await RecountAsync(connection, list, board, cancellation).ConfigureAwait(false);
        }

        foreach (var statement in AfterImport)
        {
            await using var tidy = Command(connection, null, statement);
            await tidy.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }
    }

    private static async Task RecountAsync(DbConnection connection, ListSql list, string board, CancellationToken cancellation)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        await using (var clear = Command(connection, transaction, $"DELETE FROM {list.Counts} WHERE board = @board", ("board", board)))
        {
            await clear.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }

        for (var level = 0; level < RankCounts.LevelShifts.Count; level++)
        {
            await using var count = Command(connection, transaction,
                $"INSERT INTO {list.Counts} (board, level, bucket, shard, players) SELECT @board, @level, bucket, 0, COUNT(*) " +
                $"FROM (SELECT s.{list.Score} >> @shift AS bucket FROM scores s WHERE s.board = @board{list.Filter}) counted GROUP BY bucket",
                ("board", board), ("level", level), ("shift", RankCounts.LevelShifts[level]));
            await count.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
    }

    public async Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList scores, CancellationToken cancellation)
    {
        var list = ListOf(scores);
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        var own = await RowsAsync(connection, $"SELECT {list.Rows} AND s.player_id = @player", cancellation,
            ("board", board), ("player", playerId)).ConfigureAwait(false);
        if (own.Count == 0)
        {
            return await TopAsync(connection, list, board, rows, cancellation).ConfigureAwait(false);
        }

        var score = own[0].Score;
        var above = await RowsAsync(connection,
            $"SELECT {list.Rows} AND (s.{list.Score}, s.player_id) > (@score, @player) ORDER BY s.{list.Score}, s.player_id LIMIT @rows",
            cancellation, ("board", board), ("score", score), ("player", playerId), ("rows", rows)).ConfigureAwait(false);
        var below = await RowsAsync(connection,
            $"SELECT {list.Rows} AND (s.{list.Score}, s.player_id) < (@score, @player) ORDER BY s.{list.Score} DESC, s.player_id DESC LIMIT @rows",
            cancellation, ("board", board), ("score", score), ("player", playerId), ("rows", rows)).ConfigureAwait(false);
        above.Reverse();
        var ordered = new List<(string Id, string Name, long Score)>(above) { own[0] };
        ordered.AddRange(below);
        var start = Math.Clamp(above.Count - (rows / 2), 0, Math.Max(0, ordered.Count - rows));
        var page = await RankAsync(connection, list, board, ordered.GetRange(start, Math.Min(rows, ordered.Count - start)), cancellation).ConfigureAwait(false);
        var player = page.Rows.First(r => r.PlayerId == playerId);
        if (scores == ScoreList.Verified)
        {
            return page with { Player = player };
        }

        // Only the player's own row says why its best is not verified: one lookup, apart from the page's covering index.
        await using var reasonRead = Command(connection, null, "SELECT reason FROM scores WHERE board = @board AND player_id = @player", ("board", board), ("player", playerId));
        var reason = await reasonRead.ExecuteScalarAsync(cancellation).ConfigureAwait(false) as string;
        var withReason = player with { Reason = reason };
        return page with { Rows = [.. page.Rows.Select(r => r.PlayerId == playerId ? withReason : r)], Player = withReason };
    }

    public async Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList scores, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        return await TopAsync(connection, ListOf(scores), board, rows, cancellation).ConfigureAwait(false);
    }

    private static async Task<LeaderboardPage> TopAsync(DbConnection connection, ListSql list, string board, int rows, CancellationToken cancellation)
    {
        var top = await RowsAsync(connection, $"SELECT {list.Rows} ORDER BY s.{list.Score} DESC, s.player_id DESC LIMIT @rows", cancellation,
            ("board", board), ("rows", rows)).ConfigureAwait(false);
        return await RankAsync(connection, list, board, top, cancellation).ConfigureAwait(false);
    }

    private static async Task<LeaderboardPage> RankAsync(DbConnection connection, ListSql list, string board, List<(string Id, string Name, long Score)> rows, CancellationToken cancellation)
    {
        if (rows.Count == 0)
        {
            return new LeaderboardPage(board, [], null);
        }

        // One round trip: the players above the first row's score, counted over the three levels'
        // ranges, and the players who share that score.
        var first = rows[0].Score;
        var ranges = RankCounts.RangesAbove(first);
        var parameters = new List<(string, object)> { ("board", board), ("score", first), ("exact", RankCounts.ExactLevel) };
        for (var i = 0; i < ranges.Count; i++)
        {
            parameters.Add(($"level{i}", ranges[i].Level));
            parameters.Add(($"after{i}", ranges[i].After));
            parameters.Add(($"before{i}", ranges[i].Before));
        }

        var sums = string.Join(" + ", ranges.Select((_, i) =>
            $"(SELECT COALESCE(SUM(players), 0) FROM {list.Counts} WHERE board = @board AND level = @level{i} AND bucket > @after{i} AND bucket < @before{i})"));
        long above, tied;
        await using (var command = Command(connection, null,
            $"SELECT CAST({sums} AS BIGINT), CAST((SELECT COALESCE(SUM(players), 0) FROM {list.Counts} WHERE board = @board AND level = @exact AND bucket = @score) AS BIGINT)",
            [.. parameters]))
        await using (var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false))
        {
            await reader.ReadAsync(cancellation).ConfigureAwait(false);
            above = reader.GetInt64(0);
            tied = reader.GetInt64(1);
        }

        var ranks = RankCounts.Assign([.. rows.Select(r => r.Score)], 1 + above, tied);
        return new LeaderboardPage(board, [.. rows.Select((r, i) => new RankedScore(ranks[i], r.Id, r.Name, r.Score))], null);
    }

    /// <summary>
    /// Reads id, name and score by position, so the query has to select them in the order
    /// ListSql.Rows does.
    /// </summary>
    private static async Task<List<(string Id, string Name, long Score)>> RowsAsync(DbConnection connection, string sql, CancellationToken cancellation, params (string, object)[] parameters)
    {
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        var rows = new List<(string, string, long)>();
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            rows.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        }

        return rows;
    }

    /// <summary>
    /// Gives null for no row or a database null, which is not equal to 0: InitialiseAsync adds the
    /// column only on a real count of 0. Convert accepts whichever number type the database
    /// returns.
    /// </summary>
    private static async Task<long?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string, object)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancellation).ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static readonly ListSql[] Lists =
    [
        new("verified_score", "verified_rank_count_shards", " AND s.verified_score IS NOT NULL"),
        new("score", "rank_count_shards", ""),
    ];

    private static ListSql ListOf(ScoreList list) => Lists[list == ScoreList.Verified ? 0 : 1];

    /// <summary>
    /// How one list is read: its score column, its counts table and the condition that keeps a row
    /// on it. Rows take the name kept beside each score, so that a page is read from one covering index.
    /// </summary>
    private sealed record ListSql(string Score, string Counts, string Filter)
    {
        /// <summary>
        /// The text that follows SELECT, ending inside the WHERE clause so that callers can append
        /// further conditions or an ORDER BY. A query using it has to bind the board and name
        /// columns through the alias s.
        /// </summary>
        public string Rows { get; } = $"s.player_id, s.display_name, s.{Score} FROM scores s WHERE s.board = @board{Filter}";
    }

    /// <summary>
    /// The caller disposes the command. Parameter names are given without the @ they carry in the
    /// SQL, and a missing value has to be passed as DBNull.Value, as WriteReportAsync does.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }
}
