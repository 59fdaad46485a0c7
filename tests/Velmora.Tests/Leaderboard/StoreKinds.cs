using Npgsql;
using Velmora.Leaderboard;

namespace Velmora.Tests.Leaderboard;

/// <summary>
/// The stores the contract runs on: SQLite always, PostgreSQL when
/// <see cref="PostgresVariable"/> holds a connection string. Each store gets a database of its own.
/// </summary>
internal static class StoreKinds
{
    public const string PostgresVariable = "VELMORA_TEST_POSTGRES";

    public static TheoryData<string> All
    {
        get
        {
            var kinds = new TheoryData<string> { "sqlite" };
            if (Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 })
            {
                kinds.Add("postgres");
            }

            return kinds;
        }
    }

    public static async Task<ScratchStore> CreateAsync(string kind)
    {
        var store = kind == "sqlite" ? SqliteScratch() : await PostgresScratchAsync();
        await store.Store.InitialiseAsync(CancellationToken.None);
        return store;
    }

    private static ScratchStore SqliteScratch()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-board-");
        return new ScratchStore(new SqliteLeaderboardStore(Path.Combine(folder.FullName, "board.db")), () =>
        {
            folder.Delete(true);
            return Task.CompletedTask;
        });
    }

    private static async Task<ScratchStore> PostgresScratchAsync()
    {
        var baseline = Environment.GetEnvironmentVariable(PostgresVariable)!;
        var schema = "test_" + Guid.NewGuid().ToString("N");
        await using (var admin = NpgsqlDataSource.Create(baseline))
        {
            await using var create = admin.CreateCommand($"CREATE SCHEMA {schema}");
            await create.ExecuteNonQueryAsync();
        }

        var scoped = new NpgsqlConnectionStringBuilder(baseline) { SearchPath = schema }.ToString();
        return new ScratchStore(new PostgresLeaderboardStore(scoped), async () =>
        {
            await using var admin = NpgsqlDataSource.Create(baseline);
            await using var drop = admin.CreateCommand($"DROP SCHEMA {schema} CASCADE");
            await drop.ExecuteNonQueryAsync();
        });
    }
}

/// <summary>A store on a fresh database that is removed with it.</summary>
internal sealed class ScratchStore(ILeaderboardStore store, Func<Task> remove) : IAsyncDisposable
{
    public ILeaderboardStore Store { get; } = store;

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        await remove();
    }
}
