/*
 * Checks what a serving server answers and logs while its SQLite file cannot be opened, and how a
 * starting server waits for that file. Both tests cause the failure through the file system: one
 * moves the store's folder away and back, the other points a server at a folder that does not
 * exist yet. They then judge the HTTP replies, the collected log lines and the exception of a
 * start that gave up.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Velmora.Leaderboard;
using Velmora.Server;

namespace Velmora.Tests.Leaderboard;

/// <summary>The server when its store does not answer: at start, and stopped and back while it serves.</summary>
public class ServerStoreFailureTests
{
    [Fact]
    public async Task A_stopped_store_answers_503_with_retry_after_and_logs_one_line_when_it_fails_and_one_when_it_is_back()
    {
        await using var server = await ServerFixture.StartAsync();
        var player = await server.SignInAsync("Ada");
        var moved = server.Folder + ".moved";

        // The store's folder goes away, as an unmounted volume would: no connection can open.
        Directory.Move(server.Folder, moved);
        // Pooled connections still hold the moved file open and could go on answering; once the
        // pools are cleared, the next request has to open a path that is gone.
        SqliteConnection.ClearAllPools();
        try
        {
            using var ready = await server.Http.GetAsync("readyz");
            using var report = await server.ReportAsync(player.Token, ServerFixture.Board, "{\"score\":10}");
            using var read = await server.Http.GetAsync($"v1/boards/{ServerFixture.Board}/top");

            foreach (var refused in new[] { ready, report, read })
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(ServiceHosting.StoreRetryAfterSeconds), refused.Headers.RetryAfter!.Delta);
                Assert.Equal("store unavailable", (await refused.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.ErrorReply))!.Error);
            }

            // Liveness does not depend on the store, so this answers 200 and adds nothing to the
            // three refusals counted in the log line below.
            Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("healthz")).StatusCode);
        }
        finally
        {
            Directory.Move(moved, server.Folder);
        }

        await Task.Delay(StoreWatch.QuietPeriod);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("readyz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.ReportAsync(player.Token, ServerFixture.Board, "{\"score\":10}")).StatusCode);

        Assert.Contains("3 requests refused meanwhile", await server.LineAsync("store back after"), StringComparison.Ordinal);
        Assert.Single(server.LogLines, l => l.Contains("store failed", StringComparison.Ordinal));
        // An exception's stack trace prints its frames as "   at ...", so no log line may carry
        // one.
        Assert.DoesNotContain(server.LogLines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task At_start_the_store_is_tried_again_until_it_answers_or_the_time_set_runs_out()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-late-");
        var late = Path.Combine(folder.FullName, "later");
        try
        {
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // Not awaited yet: the start must still be retrying when the folder is created below.
            // SQLite does not create a missing folder, so opening the database fails until then.
            var starting = LeaderboardServer.BuildAsync([], s =>
            {
                s.Urls = "http://127.0.0.1:0";
                s.SqlitePath = Path.Combine(late, "board.db");
                s.StoreStartSeconds = 30;
            }, logging => logging.AddProvider(new LineLogger(lines)));
            while (!lines.Any(l => l.Contains("store not ready (try 1)", StringComparison.Ordinal)))
            {
                await Task.Delay(20);
            }

            // The volume arrives.
            Directory.CreateDirectory(late);
            await using (var started = await starting)
            {
                Assert.Contains(lines, l => l.StartsWith("Warning: store not ready (try 1): SqliteException", StringComparison.Ordinal));
            }

            // Nothing creates "never", so the one second runs out and the start throws.
            var givingUp = await Assert.ThrowsAsync<ServerStartException>(() => LeaderboardServer.BuildAsync([], s =>
            {
                s.Urls = "http://127.0.0.1:0";
                s.SqlitePath = Path.Combine(folder.FullName, "never", "board.db");
                s.StoreStartSeconds = 1;
            }));
            Assert.StartsWith("store not ready: SqliteException", givingUp.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Pooled connections can keep board.db open, which can block the delete.
            SqliteConnection.ClearAllPools();
            folder.Delete(true);
        }
    }
}
