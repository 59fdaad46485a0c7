/*
 * Plays games issued by the leaderboard server and checks which reports count as verified, with
 * what reason the others are kept, and which daily, weekly or all-time list shows them. The usual
 * path is to sign in, have a game issued, play a legal game with LegalGames, report its record
 * under the game id and read the lists back over HTTP. One test skips the server and drives
 * LeaderboardService on a scratch store, because it must choose the seed of the games. Where time
 * matters, the test shares a ManualClock with the code it checks, so the order of issuing,
 * advancing and reporting decides the outcome.
 */
using System.Net;
using System.Net.Http.Json;
using Velmora.Board;
using Velmora.Leaderboard;
using Velmora.Pieces;
using Velmora.Platform;
using Velmora.Tests.Data;
using Velmora.Tests.TestSupport;
using Velmora.Turns;

namespace Velmora.Tests.Leaderboard;

/// <summary>Games issued by the server over loopback, on each store: who may report them, how often, until when, and the boards that reset.</summary>
public class IssuedGameTests
{
    /// <summary>
    /// Gives the server a second board, so that a game can be issued for a board other than the one
    /// it is reported on.
    /// </summary>
    private const string OtherBoard = "velmora-other";

    /// <summary>
    /// Must stay above Finished: static fields are initialised in textual order, and Finished is
    /// played with these rules.
    /// </summary>
    private static readonly PieceCatalogue GameRules = CatalogueFixture.Authored();

    // A finished game of a seed the server is all but sure never to issue.
    private static readonly GameRecord Finished = LegalGames.Play(GameRules, seed: 5, mostMoves: int.MaxValue);

    // Noon on a Monday.
    private static readonly DateTimeOffset Monday = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    // The stores this run has, as the store contract's rows: PostgreSQL only when a server is given.
    private static string[] StoresHere => Environment.GetEnvironmentVariable(StoreKinds.PostgresVariable) is { Length: > 0 } ? ["sqlite", "postgres"] : ["sqlite"];

    // Each way a report falls short of its game, on each store: the case and the reason the answer gives.
    public static TheoryData<string, string, string> Shortfalls
    {
        get
        {
            // The case names double as the switch labels of the test that reads them. A name
            // changed only here would match no branch and run without its setup.
            var cases = new (string Case, string Reason)[]
            {
                ("expired", "game expired"),
                ("the oldest past the open games allowed", "game expired"),
                ("unfinished", "game is not finished"),
                ("a seed that was not issued", "seed was not issued for this game"),
                ("a game of another board", "game was issued for another board"),
                ("no game named, as an older client sends", "names no game"),
                ("a game id never issued", "game was not issued"),
            };
            var data = new TheoryData<string, string, string>();
            // Each store gets each case, so the seven cases give 7 rows with SQLite alone and 14
            // when PostgreSQL is there too.
            foreach (var store in StoresHere)
            {
                foreach (var (shortfall, reason) in cases)
                {
                    data.Add(store, shortfall, reason);
                }
            }

            return data;
        }
    }

    /// <summary>
    /// One issued game is reported three times: once by a stranger, then twice at the same time by
    /// its owner. One report may count as verified, and the other two must name their own reasons.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task A_game_played_out_is_verified_for_its_own_player_only_and_counts_once_when_reported_twice_at_once(string store)
    {
        await using var server = await ServerFixture.StartAsync(store: store);
        var ada = await server.SignInAsync("Ada");
        var bob = await server.SignInAsync("Bob");
        var game = await server.IssueAsync(ada.Token);
        // The same seed and rules as the issued game make the record fit it, and int.MaxValue sets
        // no practical limit, so the game runs to its end.
        var played = LegalGames.Play(GameRules, game.Seed, mostMoves: int.MaxValue);

        // Bob reports first, which also shows that a stranger's refused report does not use the
        // game up: one of Ada's reports is still verified afterwards.
        var byBob = await server.ReportGameAsync(bob.Token, played, game.GameId);
        // Both reports are started before either is awaited, so the store has to settle which one
        // counts.
        var byAda = await Task.WhenAll(server.ReportGameAsync(ada.Token, played, game.GameId), server.ReportGameAsync(ada.Token, played, game.GameId));

        Assert.True(GameVerdicts.IsGameId(game.GameId));
        Assert.Equal(GameRules.RulesVersion(), game.RulesVersion);
        Assert.Equal((false, "game was issued to another player"), (byBob.Verified, byBob.Reason));
        // Either report may win the race. Ordering the tuples puts false before true, so the
        // refused one comes first whichever it was.
        Assert.Equal([(false, "game was reported before"), (true, null)], byAda.Select(r => (r.Verified, r.Reason)).Order());
        Assert.Equal([("Ada", (long)played.FinalScore)], (await server.TopAsync(ScoreList.Verified)).Rows.Select(r => (r.DisplayName, r.Score)));
        // Bob's unverified report still gives him a row here, and Ada's two reports share one: two
        // players, two rows.
        Assert.Equal(2, (await server.TopAsync(ScoreList.All)).Rows.Count);
    }

    /// <summary>
    /// Each row changes one condition of an otherwise ordinary report, then checks the reason in
    /// the reply, the two score lists and the player's own row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shortfalls))]
    public async Task A_report_short_of_its_game_is_kept_unverified_with_its_reason(string store, string shortfall, string reason)
    {
        var clock = new ManualClock(Monday);
        await using var server = await ServerFixture.StartAsync(store: store, clock: clock, boards: OtherBoard);
        var ada = await server.SignInAsync("Ada");
        var game = await server.IssueAsync(ada.Token, shortfall == "a game of another board" ? OtherBoard : ServerFixture.Board);
        // By default the finished game is reported under the issued id, which already is the case
        // of a seed that was not issued. The expired and other-board cases send this same record,
        // so they also show that their reasons are given ahead of the seed's.
        var (record, gameId) = (Finished, (string?)game.GameId);
        switch (shortfall)
        {
            case "expired":
                // Moves the clock exactly to ExpiresAt, which pins the boundary: at that instant
                // the game is already expired.
                clock.Advance(game.ExpiresAt - clock.Now);
                break;
            case "the oldest past the open games allowed":
                // Issues as many games again as may be open, so the first one is one too many. The
                // second between them gives each game its own time of issue and leaves no doubt
                // which is the oldest.
                for (var i = 0; i < GameIssuing.Default.OpenPerPlayer; i++)
                {
                    clock.Advance(TimeSpan.FromSeconds(1));
                    await server.IssueAsync(ada.Token);
                }

                break;
            case "unfinished":
                // Played on the issued seed but stopped after at most four moves, so the missing
                // end is the only thing wrong with it.
                record = LegalGames.Play(GameRules, game.Seed, mostMoves: 4);
                break;
            case "no game named, as an older client sends":
                gameId = null;
                break;
            case "a game id never issued":
                // A fresh id that is never handed to the store, so the report names a game but no
                // issued one.
                gameId = GameVerdicts.NewGameId();
                break;
        }

        var reply = await server.ReportGameAsync(ada.Token, record, gameId);

        Assert.Equal((false, reason), (reply.Verified, reply.Reason));
        // This is the player's first report, so the best in the reply is the reported score
        // itself, verified or not.
        Assert.Equal(record.FinalScore, reply.BestScore);
        Assert.Empty((await server.TopAsync(ScoreList.Verified)).Rows);
        Assert.Equal(record.FinalScore, Assert.Single((await server.TopAsync(ScoreList.All)).Rows).Score);

        // The player's own row of all scores says why, over the wire, as the game's board shows it.
        var own = await server.Http.GetFromJsonAsync($"v1/boards/{ServerFixture.Board}/window?player={ada.PlayerId}&scores=all&rows=1", LeaderboardJsonContext.Default.LeaderboardPage);
        Assert.Equal(reason, own!.Player!.Reason);
    }

    /// <summary>
    /// Four games are opened where three are allowed, then all four are reported. Only the first
    /// may be lost, which rules out a limit that drops newer games or closes them all.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task Past_the_open_games_allowed_only_the_oldest_expires(string store)
    {
        await using var scratch = await StoreKinds.CreateAsync(store);
        var clock = new ManualClock(Monday);
        var verifier = new RecordVerifier(KeptRules.OfThisLibrary(new Log()), RecordVerifier.DefaultReplayTimeLimit);
        // A limit of three keeps the loop short, and a life of 24 hours means the few seconds that
        // pass cannot expire a game by age.
        var service = new LeaderboardService(scratch.Store, [ServerFixture.Board], verifier, new GameIssuing(TimeSpan.FromHours(24), 3), clock);
        var ada = await service.AuthenticateAsync((await service.SignInAsync(new SignInRequest("Ada", null), CancellationToken.None)).Token, CancellationToken.None);

        // Dealt here on the finished game's own seed, so that each of them can be reported with it.
        var games = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            games.Add(GameVerdicts.NewGameId());
            // These games go straight to the store and not through the service's own issuing, so
            // the limit of 3 has to be passed again here and must match the one above.
            await scratch.Store.IssueGameAsync(
                new IssuedGame(games[^1], ada.Id, ServerFixture.Board, Finished.Seed, Finished.RulesVersion, clock.Now, clock.Now.AddHours(24), null, false), 3, CancellationToken.None);
        }

        var reasons = new List<string?>();
        foreach (var game in games)
        {
            var request = new ReportRequest(Finished.FinalScore, Convert.ToBase64String(Finished.ToBytes()), game);
            reasons.Add((await service.ReportAsync(ada, ServerFixture.Board, request, CancellationToken.None)).Reason);
        }

        // The reasons are in order of issue. Null means that nothing was held against the report,
        // so only the oldest game has expired.
        Assert.Equal(["game expired", null, null, null], reasons);
    }

    /// <summary>
    /// Follows two players through one daily challenge and into the next day: the seed is shared
    /// within a day, and a player's second finished game of that day is not verified.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task Every_player_gets_the_day_s_seed_a_new_day_another_and_one_daily_game_a_day_counts(string store)
    {
        var clock = new ManualClock(Monday);
        await using var server = await ServerFixture.StartAsync(store: store, clock: clock);
        var ada = await server.SignInAsync("Ada");
        var bob = await server.SignInAsync("Bob");

        var adas = await server.IssueAsync(ada.Token, daily: true);
        var bobs = await server.IssueAsync(bob.Token, daily: true);
        // A second daily game gets the same seed but a new id. Its report is therefore refused by
        // the once-a-day rule and not as a game reported before.
        var adasAgain = await server.IssueAsync(ada.Token, daily: true);
        // One play serves both of Ada's games, since their seeds are equal.
        var played = LegalGames.Play(GameRules, adas.Seed, mostMoves: int.MaxValue);
        var first = await server.ReportGameAsync(ada.Token, played, adas.GameId);
        var second = await server.ReportGameAsync(ada.Token, played, adasAgain.GameId);
        clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = await server.IssueAsync(ada.Token, daily: true);

        Assert.Equal([adas.Seed, adas.Seed], [bobs.Seed, adasAgain.Seed]);
        Assert.NotEqual(adas.GameId, adasAgain.GameId);
        Assert.Equal(("2027-01-04", "2027-01-05"), (adas.Day, tomorrow.Day));
        Assert.NotEqual(adas.Seed, tomorrow.Seed);
        Assert.True(first.Verified, first.Reason);
        Assert.Equal((false, "daily challenge already counted today"), (second.Verified, second.Reason));
        Assert.Equal([(long)played.FinalScore], (await ReadAsync(server, "period=day&day=2027-01-04")).Rows.Select(r => r.Score));
        // Without a day the read is of the clock's current day, now 5 January, which has no
        // reports yet. The list of 4 January is still there when asked for by date.
        Assert.Empty((await ReadAsync(server, "period=day")).Rows);
        // Daily games stay on their day's list: neither the verified nor the refused one reaches
        // the all-time scores.
        Assert.Empty((await server.TopAsync(ScoreList.All)).Rows);
    }

    /// <summary>
    /// Ada reports in the last second of a Sunday and Bob one second later, so each list must hold
    /// exactly one of them on its side of midnight.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task The_week_turns_at_monday_midnight_and_the_day_at_midnight_and_past_ones_stay_readable(string store)
    {
        // Sunday 10 January 2027, one second before midnight UTC. The next second begins both a
        // new day and a new week.
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 10, 23, 59, 59, TimeSpan.Zero));
        await using var server = await ServerFixture.StartAsync(store: store, clock: clock);
        var ada = await server.SignInAsync("Ada");
        var bob = await server.SignInAsync("Bob");
        // The plain score feeds the weekly and all-time lists, and the daily game below feeds the
        // day's list, so each player leaves a mark on both kinds.
        await ReportUnrecordedAsync(server, ada.Token, 300);
        await server.ReportGameAsync(ada.Token, Finished, (await server.IssueAsync(ada.Token, daily: true)).GameId);
        clock.Advance(TimeSpan.FromSeconds(1));
        await ReportUnrecordedAsync(server, bob.Token, 200);
        await server.ReportGameAsync(bob.Token, Finished, (await server.IssueAsync(bob.Token, daily: true)).GameId);
        // Thirty days on, both weeks are past. The dated reads must still find them, while the
        // undated week read below comes back empty.
        clock.Advance(TimeSpan.FromDays(30));

        Assert.Equal(["Ada", "Bob"], Names(await ReadAsync(server, "period=all")));
        Assert.Equal(["Ada"], Names(await ReadAsync(server, "period=week&day=2027-01-10")));
        Assert.Equal(["Bob"], Names(await ReadAsync(server, "period=week&day=2027-01-11")));
        // 17 January is the Sunday of the week that began on the 11th: any day of a week may name
        // it, not just its Monday.
        Assert.Equal(["Bob"], Names(await ReadAsync(server, "period=week&day=2027-01-17")));
        Assert.Equal(["Ada"], Names(await ReadAsync(server, "period=day&day=2027-01-10")));
        Assert.Equal(["Bob"], Names(await ReadAsync(server, "period=day&day=2027-01-11")));
        Assert.Empty(Names(await ReadAsync(server, "period=week")));
        using var window = await server.Http.GetAsync($"v1/boards/{ServerFixture.Board}/window?player={bob.PlayerId}&scores=all&period=week&day=2027-01-11");
        Assert.Equal("Bob", (await window.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.LeaderboardPage))!.Player!.DisplayName);
    }

    /// <summary>
    /// The three rows are an unknown period, a day without its leading zeros, and a day 31 days
    /// after the clock's Monday.
    /// </summary>
    [Theory]
    [InlineData("period=month")]
    [InlineData("period=week&day=2027-1-4")]
    [InlineData("period=day&day=2027-02-04")]
    public async Task A_read_of_a_period_or_day_the_server_does_not_keep_is_refused(string options)
    {
        await using var server = await ServerFixture.StartAsync(clock: new ManualClock(Monday));

        using var response = await server.Http.GetAsync($"v1/boards/{ServerFixture.Board}/top?{options}");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task A_game_is_issued_only_to_a_signed_in_player_of_a_known_board()
    {
        await using var server = await ServerFixture.StartAsync();
        var ada = await server.SignInAsync("Ada");

        // Sent without an Authorization header, so it is refused as unauthorised although the
        // board exists.
        using var unsigned = await server.Http.PostAsync($"v1/boards/{ServerFixture.Board}/games", null);
        using var unknown = new HttpRequestMessage(HttpMethod.Post, "v1/boards/weekly/games");
        // A valid token leaves the unknown board as the only ground for refusal, hence 404 and not
        // 401.
        unknown.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ada.Token);
        using var unknownBoard = await server.Http.SendAsync(unknown);

        Assert.Equal(HttpStatusCode.Unauthorized, unsigned.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, unknownBoard.StatusCode);
    }

    /// <summary>
    /// Reports a bare score with no record or game id. It throws on a refused request, so a failed
    /// setup step shows up here and not as a puzzling list later.
    /// </summary>
    private static async Task ReportUnrecordedAsync(ServerFixture server, string token, long score)
    {
        using var response = await server.ReportAsync(token, ServerFixture.Board, $"{{\"score\":{score}}}");
        response.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Asks for all scores because many of the reports read back here are unverified and would be
    /// missing from the verified list.
    /// </summary>
    private static async Task<LeaderboardPage> ReadAsync(ServerFixture server, string options) =>
        (await server.Http.GetFromJsonAsync($"v1/boards/{ServerFixture.Board}/top?rows=50&scores=all&{options}", LeaderboardJsonContext.Default.LeaderboardPage))!;

    /// <summary>
    /// Keeps the order of the page, so comparing the names checks the ranking as well.
    /// </summary>
    private static string[] Names(LeaderboardPage page) => [.. page.Rows.Select(r => r.DisplayName)];
}
