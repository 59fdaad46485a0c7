using System.Net;
using System.Text;
using Velmora.Leaderboard;
using Velmora.Platform;
using Velmora.Services.Leaderboard;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Leaderboard;

/// <summary>A busy server's Retry-After: read within bounds, never retried against, and waited out by the client.</summary>
public class RetryAfterTests
{
    private const string Page = "{\"board\":\"b\",\"rows\":[],\"player\":null}";
    private static readonly DateTimeOffset Noon = new(2027, 1, 5, 12, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData(429, "30", null, 30.0)]
    [InlineData(503, "0", null, 0.0)]
    [InlineData(503, "86400", null, 600.0)]
    [InlineData(429, "Tue, 05 Jan 2027 12:01:30 GMT", "Tue, 05 Jan 2027 12:00:00 GMT", 90.0)]
    [InlineData(429, "Tue, 05 Jan 2027 11:59:00 GMT", "Tue, 05 Jan 2027 12:00:00 GMT", 0.0)]
    [InlineData(429, "soon", null, null)]
    [InlineData(400, "30", null, null)]
    [InlineData(500, "30", null, null)]
    public void Retry_after_is_read_on_busy_answers_only_and_kept_within_ten_minutes(int status, string header, string? date, double? seconds)
    {
        using var response = new HttpResponseMessage((HttpStatusCode)status);
        response.Headers.TryAddWithoutValidation("Retry-After", header);
        if (date is not null)
        {
            response.Headers.TryAddWithoutValidation("Date", date);
        }

        Assert.Equal(seconds, HttpLeaderboardBackend.RetryAfter(response)?.TotalSeconds);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, HttpLeaderboardBackend.ReadAttempts)]
    public async Task A_busy_read_that_names_a_wait_is_not_tried_again_at_once(bool withRetryAfter, int requests)
    {
        var handler = new ScriptedHandler(_ => Busy(HttpStatusCode.ServiceUnavailable, withRetryAfter ? "5" : null));
        using var backend = new HttpLeaderboardBackend(new Uri("http://board.invalid/"), handler);

        var refused = await Assert.ThrowsAsync<LeaderboardException>(() => backend.ReadTopAsync("b", 10, ScoreList.Verified, BoardPeriod.All, CancellationToken.None));

        Assert.Equal(requests, handler.Requests);
        Assert.Equal((LeaderboardError.Unavailable, withRetryAfter ? TimeSpan.FromSeconds(5) : (TimeSpan?)null), (refused.Error, refused.RetryAfter));
    }

    [Fact]
    public void The_client_sends_nothing_until_the_asked_wait_has_passed_and_the_screens_say_how_long_is_left()
    {
        var handler = new ScriptedHandler(request => request == 1 ? Busy(HttpStatusCode.TooManyRequests, "30") : new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StringContent(Page, Encoding.UTF8, "application/json"),
        });
        using var backend = new HttpLeaderboardBackend(new Uri("http://board.invalid/"), handler);
        var clock = new ManualClock(Noon);
        var lines = new RecordingLogSink();
        var log = new Log();
        log.AddSink(lines);
        var screens = new ScriptedScreens();
        var client = new LeaderboardClient(backend, new IdentityFile(Path.GetTempPath(), "retry-after-unused"), new InlineWork(), log, "b") { Screens = screens, Clock = clock };

        void Open(TimeSpan after)
        {
            clock.Advance(after);
            client.ShowLeaderboardUI("b");
            client.Update();
        }

        Open(TimeSpan.Zero);
        Open(TimeSpan.FromSeconds(10));
        Assert.Equal(1, handler.Requests);
        Open(TimeSpan.FromSeconds(20));

        Assert.Equal(["open board", "unreachable, wait 30 s", "open board", "unreachable, wait 20 s", "open board", "board"], screens.Shown);
        Assert.Equal(2, handler.Requests);
        Assert.Equal("leaderboard client: board read not sent: the service asked to wait 20 s more", lines.Lines[1]);
    }

    private static HttpResponseMessage Busy(HttpStatusCode status, string? retryAfter)
    {
        var response = new HttpResponseMessage(status) { Content = new StringContent("{\"error\":\"too many requests\"}", Encoding.UTF8, "application/json") };
        if (retryAfter is not null)
        {
            response.Headers.TryAddWithoutValidation("Retry-After", retryAfter);
        }

        return response;
    }

    /// <summary>Answers each request with the script's response for its number, from 1, and counts them.</summary>
    private sealed class ScriptedHandler(Func<int, HttpResponseMessage> script) : HttpMessageHandler
    {
        public int Requests { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(script(++Requests));
    }
}
