using System.Net;
using System.Net.Http.Json;
using Velmora.Leaderboard;
using Velmora.Server;
using Velmora.Services.Leaderboard;

namespace Velmora.Tests.Leaderboard;

/// <summary>The server over loopback: what it accepts, what it refuses and with which status, and what it stores.</summary>
public class ServerEndToEndTests
{
    [Fact]
    public async Task The_game_client_signs_in_reports_and_reads_its_window_over_http()
    {
        await using var server = await ServerFixture.StartAsync();
        using var backend = new HttpLeaderboardBackend(server.Address);
        var rival = await server.SignInAsync("Rival");
        await backend.ReportAsync(rival.Token, ServerFixture.Board, new ReportRequest(700), CancellationToken.None);

        var ada = await backend.SignInAsync(new SignInRequest("Ada", null), CancellationToken.None);
        var again = await backend.SignInAsync(new SignInRequest(null, ada.Token), CancellationToken.None);
        var kept = await backend.ReportAsync(ada.Token, ServerFixture.Board, new ReportRequest(500), CancellationToken.None);
        var lower = await backend.ReportAsync(ada.Token, ServerFixture.Board, new ReportRequest(20), CancellationToken.None);
        var page = await backend.ReadWindowAsync(ServerFixture.Board, ada.PlayerId, 50, ScoreList.All, BoardPeriod.All, CancellationToken.None);

        Assert.Equal(ada.PlayerId, again.PlayerId);
        Assert.Equal((500L, 500L), (kept.BestScore, lower.BestScore));
        Assert.Equal([(1L, "Rival", 700L), (2L, "Ada", 500L)], page.Rows.Select(r => (r.Rank, r.DisplayName, r.Score)));
        Assert.Equal(2, page.Player!.Rank);
        Assert.Equal(32, System.Buffers.Text.Base64Url.DecodeFromChars(ada.Token.AsSpan(ada.PlayerId.Length + 1)).Length);
    }

    /// <summary>
    /// The rows with a bad score or body use a valid token, and the rows with a bad token use a
    /// good score, so one cause at a time explains the status. 2147483648 is one more than the
    /// largest signed 32-bit integer, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("missing token", null, ServerFixture.Board, "{\"score\":10}", HttpStatusCode.Unauthorized)]
    [InlineData("wrong token", "forged", ServerFixture.Board, "{\"score\":10}", HttpStatusCode.Unauthorized)]
    [InlineData("negative score", "valid", ServerFixture.Board, "{\"score\":-1}", HttpStatusCode.BadRequest)]
    [InlineData("score past 32 bits", "valid", ServerFixture.Board, "{\"score\":2147483648}", HttpStatusCode.BadRequest)]
    [InlineData("not json", "valid", ServerFixture.Board, "{score", HttpStatusCode.BadRequest)]
    [InlineData("unknown leaderboard", "valid", "weekly", "{\"score\":10}", HttpStatusCode.NotFound)]
    public async Task A_refused_report_answers_its_status_and_a_short_message_and_stores_nothing(string why, string? token, string board, string body, HttpStatusCode status)
    {
        await using var server = await ServerFixture.StartAsync();
        var player = await server.SignInAsync("Ada");
        // The forged token names a real player and has a secret of the right length, so it differs
        // from a good token in the secret alone. Null sends no Authorization header.
        var sent = token switch
        {
            "valid" => player.Token,
            "forged" => player.PlayerId + "." + new string('A', 43),
            _ => null,
        };

        using var response = await server.ReportAsync(sent, board, body);

        // Assert.True is used for its message: a failure then names the case by its reason.
        Assert.True(status == response.StatusCode, why);
        await AssertShortErrorAsync(response);
        // Reads the list of all scores, because a report that slipped through unverified would not
        // show on the verified list.
        Assert.Empty((await server.TopAsync(ScoreList.All)).Rows);
    }

    [Fact]
    public async Task An_oversized_body_and_a_bad_name_are_refused()
    {
        await using var server = await ServerFixture.StartAsync();
        var player = await server.SignInAsync("Ada");

        // Spaces before the closing brace are legal JSON, so size is the one thing wrong with this
        // body. The text around the padding adds 11 characters, which puts it 11 bytes past the
        // default limit; the fixture leaves that limit unchanged.
        using var huge = await server.ReportAsync(player.Token, ServerFixture.Board, "{\"score\":1" + new string(' ', (int)new ServerSettings().MaxBodyBytes) + "}");
        // Bad names are posted directly, since the fixture's SignInAsync throws on a status that
        // isn't a success.
        using var badName = await server.Http.PostAsJsonAsync("v1/sign-in", new SignInRequest("<script>", null), LeaderboardJsonContext.Default.SignInRequest);
        using var shortName = await server.Http.PostAsJsonAsync("v1/sign-in", new SignInRequest("ab", null), LeaderboardJsonContext.Default.SignInRequest);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, badName.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, shortName.StatusCode);
        await AssertShortErrorAsync(badName);
        Assert.Empty((await server.TopAsync(ScoreList.All)).Rows);
    }

    // Through the game's own HTTP client: a name typed as its jamo is kept composed, the same name
    // again is refused as taken (409), and a report past the limit carries the server's wait.
    [Fact]
    public async Task The_client_learns_a_name_is_taken_and_how_long_a_busy_server_asks_to_wait()
    {
        await using var server = await ServerFixture.StartAsync(reportsPerPlayer: 1);
        using var client = new HttpLeaderboardBackend(server.Address);
        var player = await client.SignInAsync(new SignInRequest("\u1100\u1175\u11B7\u1106\u1175\u11AB\u1109\u116E", null), CancellationToken.None);

        var taken = await Assert.ThrowsAsync<LeaderboardException>(() => client.SignInAsync(new SignInRequest("김민수", null), CancellationToken.None));
        await client.ReportAsync(player.Token, ServerFixture.Board, new ReportRequest(10), CancellationToken.None);
        var busy = await Assert.ThrowsAsync<LeaderboardException>(() => client.ReportAsync(player.Token, ServerFixture.Board, new ReportRequest(20), CancellationToken.None));

        Assert.Equal("김민수", player.DisplayName);
        Assert.Equal((LeaderboardError.NameTaken, "name taken"), (taken.Error, taken.Message));
        Assert.Equal(LeaderboardError.RateLimited, busy.Error);
        Assert.InRange(busy.RetryAfter!.Value.TotalSeconds, 1, 60);
    }

    [Fact]
    public async Task A_burst_past_the_player_limit_is_refused_and_only_allowed_reports_are_stored()
    {
        await using var server = await ServerFixture.StartAsync(reportsPerPlayer: 3);
        var player = await server.SignInAsync("Ada");
        var other = await server.SignInAsync("Bea");

        var statuses = new List<(HttpStatusCode, bool RetryAfter)>();
        for (var score = 1; score <= 5; score++)
        {
            using var response = await server.ReportAsync(player.Token, ServerFixture.Board, $"{{\"score\":{score * 10}}}");
            statuses.Add((response.StatusCode, response.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 and <= 60 }));
        }

        using var otherPlayer = await server.ReportAsync(other.Token, ServerFixture.Board, "{\"score\":5}");

        Assert.Equal([(HttpStatusCode.OK, false), (HttpStatusCode.OK, false), (HttpStatusCode.OK, false), (HttpStatusCode.TooManyRequests, true), (HttpStatusCode.TooManyRequests, true)], statuses);
        Assert.Equal(HttpStatusCode.OK, otherPlayer.StatusCode);
        Assert.Equal(30, (await server.TopAsync(ScoreList.All)).Rows.Single(r => r.PlayerId == player.PlayerId).Score);
    }

    [Fact]
    public async Task A_burst_past_the_address_limit_is_refused_before_any_token_is_checked()
    {
        // The player limit stays at its default of 30, so the refusal of the third report can come
        // from the address limit only.
        await using var server = await ServerFixture.StartAsync(reportsPerAddress: 2);
        var player = await server.SignInAsync("Ada");

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await server.ReportAsync(player.Token, ServerFixture.Board, "{\"score\":7}");
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task Reads_check_the_board_and_the_row_count_and_an_unreachable_server_is_reported_as_such()
    {
        await using var server = await ServerFixture.StartAsync();

        using var unknown = await server.Http.GetAsync("v1/boards/weekly/top");
        using var tooMany = await server.Http.GetAsync($"v1/boards/{ServerFixture.Board}/top?rows=1000");
        using var noPlayer = await server.Http.GetAsync($"v1/boards/{ServerFixture.Board}/window");

        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, tooMany.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, noPlayer.StatusCode);

        // A port that was just free: nothing listens there.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var nowhere = new HttpLeaderboardBackend(new Uri($"http://127.0.0.1:{port}/"));
        var refused = await Assert.ThrowsAsync<LeaderboardException>(() => nowhere.ReadTopAsync(ServerFixture.Board, 50, ScoreList.All, BoardPeriod.All, CancellationToken.None));
        Assert.Equal(LeaderboardError.Unavailable, refused.Error);
    }

    /// <summary>
    /// Parsing the body as an ErrorReply also proves that the refusal came as JSON in the agreed
    /// shape. The text must have 1 to 40 characters, and " at " is looked for because it introduces
    /// the frames of a .NET stack trace.
    /// </summary>
    private static async Task AssertShortErrorAsync(HttpResponseMessage response)
    {
        var reply = await response.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.ErrorReply);
        Assert.InRange(reply!.Error.Length, 1, 40);
        Assert.DoesNotContain(" at ", reply.Error, StringComparison.Ordinal);
    }
}
