using System.Data.Common;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmora.Leaderboard;
using Xunit.Sdk;

namespace Velmora.Tests.Leaderboard;

/// <summary>
/// The stores the contract runs on: SQLite always, PostgreSQL when <see cref="PostgresVariable"/>
/// holds a connection string (<see cref="PostgresStoreAttribute"/>). Each store gets a database of its own.
/// </summary>
internal static class StoreKinds
{
    public const string PostgresVariable = "VELMORA_TEST_POSTGRES";

    public static async Task<ScratchStore> CreateAsync(string kind)
    {
        var store = await CreateEmptyAsync(kind);
        await store.Store.InitialiseAsync(CancellationToken.None);
        return store;
    }

    /// <summary>A store on a fresh database that holds no table yet: its initialisation is the test's.</summary>
    public static async Task<ScratchStore> CreateEmptyAsync(string kind) => kind == "sqlite" ? SqliteScratch() : await PostgresScratchAsync();

    private static ScratchStore SqliteScratch()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-board-");
        var path = Path.Combine(folder.FullName, "board.db");
        return new ScratchStore(new SqliteLeaderboardStore(path), () =>
        {
            SqliteConnection.ClearAllPools();
            folder.Delete(true);
            return Task.CompletedTask;
        }, () => new SqliteConnection($"Data Source={path}"), () => new SqliteLeaderboardStore(path));
    }

    private static async Task<ScratchStore> PostgresScratchAsync()
    {
        var (scoped, remove) = await PostgresSchemaAsync();
        return new ScratchStore(new PostgresLeaderboardStore(scoped), remove, () => new NpgsqlConnection(scoped), () => new PostgresLeaderboardStore(scoped));
    }

    /// <summary>A connection string to a fresh schema of the test database, and what removes the schema.</summary>
    public static async Task<(string Connection, Func<Task> Remove)> PostgresSchemaAsync()
    {
        var baseline = Environment.GetEnvironmentVariable(PostgresVariable)!;
        var schema = "test_" + Guid.NewGuid().ToString("N");
        await using (var admin = NpgsqlDataSource.Create(baseline))
        {
            await using var create = admin.CreateCommand($"CREATE SCHEMA {schema}");
            await create.ExecuteNonQueryAsync();
        }

        return (new NpgsqlConnectionStringBuilder(baseline) { SearchPath = schema }.ToString(), async () =>
        {
            await using var admin = NpgsqlDataSource.Create(baseline);
            await using var drop = admin.CreateCommand($"DROP SCHEMA {schema} CASCADE");
            await drop.ExecuteNonQueryAsync();
        });
    }
}

/// <summary>
/// A store on a fresh database that is removed with it; <see cref="ExecuteAsync"/> and
/// <see cref="QueryAsync"/> reach the database itself, <see cref="Another"/> opens a second store on it.
/// </summary>
internal sealed class ScratchStore(ILeaderboardStore store, Func<Task> remove, Func<DbConnection> connect, Func<ILeaderboardStore> another) : IAsyncDisposable
{
    public ILeaderboardStore Store { get; } = store;

    /// <summary>A second store on the same database, as another server instance would have; the caller disposes it.</summary>
    public ILeaderboardStore Another() => another();

    /// <summary>The rows of <paramref name="sql"/>, every column read as a 64-bit integer.</summary>
    public async Task<List<long[]>> QueryAsync(string sql, params object[] parameters)
    {
        await using var connection = connect();
        await connection.OpenAsync();
        await using var command = Command(connection, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<long[]>();
        while (await reader.ReadAsync())
        {
            rows.Add([.. Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToInt64(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))]);
        }

        return rows;
    }

    /// <summary>Runs <paramref name="sql"/> on the database, beside the store, with <paramref name="parameters"/> named @p0, @p1...</summary>
    public async Task ExecuteAsync(string sql, params object[] parameters)
    {
        await using var connection = connect();
        await connection.OpenAsync();
        await using var command = Command(connection, sql, parameters);
        await command.ExecuteNonQueryAsync();
    }

    private static DbCommand Command(DbConnection connection, string sql, object[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        for (var i = 0; i < parameters.Length; i++)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "p" + i;
            parameter.Value = parameters[i];
            command.Parameters.Add(parameter);
        }

        return command;
    }

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        await remove();
    }
}

/// <summary>
/// The PostgreSQL row of a store theory. Without a server it is reported as skipped, with the
/// reason, so that a run without one says what it left out.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class PostgresStoreAttribute : DataAttribute
{
    public PostgresStoreAttribute()
    {
        if (Environment.GetEnvironmentVariable(StoreKinds.PostgresVariable) is not { Length: > 0 })
        {
            Skip = $"no PostgreSQL server: {StoreKinds.PostgresVariable} holds no connection string (.ci/run starts one)";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}
