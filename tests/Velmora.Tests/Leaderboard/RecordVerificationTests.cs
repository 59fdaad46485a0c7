/*
 * Tests how the server treats a score that comes with the record of its game. Games are played by
 * LegalGames from a seed, turned into Base64 and sent in a report over loopback, or handed
 * straight to a RecordVerifier. The server replays the moves and stores the score as verified when
 * they give exactly that score; a score without a record is stored unverified, and a record that
 * does not hold up is refused and not stored. Forge builds the false records from two shared
 * games, which must stay unchanged as other tests read them too.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Platform;
using Velmora.Leaderboard;
using Velmora.Server;
using Velmora.Services.Leaderboard;
using Velmora.Session;
using Velmora.Tests.Data;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Leaderboard;

/// <summary>Reports that carry their game's record, over loopback: replayed, and stored as verified only when the replay gives exactly the score.</summary>
public class RecordVerificationTests
{
    /// <summary>
    /// Static fields are initialised from top to bottom, so the rules must stay above the two games
    /// played with them.
    /// </summary>
    private static readonly PieceCatalogue GameRules = CatalogueFixture.Authored();

    /// <summary>
    /// Stopped after at most 40 moves, which keeps the replays short.
    /// </summary>
    private static readonly GameRecord Honest = LegalGames.Play(GameRules, seed: 5, mostMoves: 40);

    /// <summary>
    /// With no practical limit on moves it runs until the game is over, so one more move is a move
    /// past the end.
    /// </summary>
    private static readonly GameRecord Finished = LegalGames.Play(GameRules, seed: 5, mostMoves: int.MaxValue);

    // Forgeries of the honest game: the score and record sent, the refusal's words.
    public static TheoryData<string, string> Forgeries => new()
    {
        { "the reported score raised by one", $"record scores {Honest.FinalScore}, not the reported {Honest.FinalScore + 1}" },
        { "the record's own score raised by one", $"record's moves score {Honest.FinalScore}, not its {Honest.FinalScore + 1}" },
        { "a move taken again from the slot it emptied", "record refused at move 2: its slot was empty" },
        { "a move past the end of the game", $"record refused at move {Finished.Moves.Count + 1}: the game was over" },
        { "the seed changed", "record" },
        { "cut inside its head", "record unreadable" },
        { "not Base64", "record unreadable" },
        { "made under other rules", $"cannot replay rules version {Honest.RulesVersion ^ 1:x8}" },
    };

    /// <summary>
    /// The two lists keep separate bests. Ada's later unrecorded score, 900 higher, raises her
    /// entry on the full list, but her verified entry stays at the replayed score. Bob has no
    /// verified score and so is missing from that list.
    /// </summary>
    [Fact]
    public async Task A_recorded_game_is_verified_and_ranks_on_the_default_board_and_an_unrecorded_score_only_on_all()
    {
        await using var server = await ServerFixture.StartAsync();
        using var backend = new HttpLeaderboardBackend(server.Address);
        var ada = await server.SignInAsync("Ada");
        var bo = await server.SignInAsync("Bob");
        var game = await server.IssueAsync(ada.Token);
        // The game must be played from the seed the server issued, and reported with that game's
        // id.
        var played = LegalGames.Play(GameRules, game.Seed, mostMoves: int.MaxValue);

        var verified = await server.ReportGameAsync(ada.Token, played, game.GameId);
        var unrecorded = await backend.ReportAsync(bo.Token, ServerFixture.Board, new ReportRequest(played.FinalScore + 500), CancellationToken.None);
        var higherUnrecorded = await backend.ReportAsync(ada.Token, ServerFixture.Board, new ReportRequest(played.FinalScore + 900), CancellationToken.None);

        Assert.Equal((played.FinalScore, true), (verified.BestScore, verified.Verified));
        Assert.Equal((played.FinalScore + 500L, false), (unrecorded.BestScore, unrecorded.Verified));
        Assert.Equal(played.FinalScore + 900L, higherUnrecorded.BestScore);
        Assert.Equal([("Ada", (long)played.FinalScore)], (await server.TopAsync(ScoreList.Verified)).Rows.Select(r => (r.DisplayName, r.Score)));
        Assert.Equal([("Ada", played.FinalScore + 900L), ("Bob", played.FinalScore + 500L)], (await server.TopAsync(ScoreList.All)).Rows.Select(r => (r.DisplayName, r.Score)));
        Assert.Equal(played.FinalScore, (await backend.ReadWindowAsync(ServerFixture.Board, ada.PlayerId, 10, ScoreList.Verified, BoardPeriod.All, CancellationToken.None)).Player!.Score);
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_record_is_refused_with_its_reason_logged_without_the_token_and_nothing_is_stored(string forgery, string reason)
    {
        await using var server = await ServerFixture.StartAsync();
        var ada = await server.SignInAsync("Ada");
        var (score, record) = Forge(forgery);

        using var response = await server.ReportAsync(ada.Token, ServerFixture.Board, Body(score, record));

        Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
        var error = (await response.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.ErrorReply))!.Error;
        // Only the start is compared, as a changed seed can fail at a move or at the final score,
        // depending on the pieces it deals; both reasons begin with "record".
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
        Assert.InRange(error.Length, 1, 80);
        var logged = Assert.Single(server.LogLines, line => line.Contains("refused", StringComparison.Ordinal));
        Assert.Equal($"Warning: report of {score} by player {ada.PlayerId} on {ServerFixture.Board} refused: {error}", logged);
        // The part after the token's dot is the secret. The player id stands before it and is
        // expected in the log line.
        Assert.DoesNotContain(server.LogLines, line => line.Contains(ada.Token.Split('.')[1], StringComparison.Ordinal));
        // The full list is read, since the verified one would also be empty if the score had been
        // stored as unverified.
        Assert.Empty((await server.TopAsync(ScoreList.All)).Rows);
    }

    [Fact]
    public async Task A_body_past_the_limit_and_a_record_of_too_many_moves_are_refused()
    {
        await using var server = await ServerFixture.StartAsync();
        var ada = await server.SignInAsync("Ada");
        var endless = new GameRecord(1, Honest.RulesVersion);
        // The "<=" adds one move more than MostMoves, the smallest count that must be refused.
        for (var i = 0; i <= GameRecord.MostMoves; i++)
        {
            endless.Add(new RecordedMove(0, 0, 0));
        }

        var longest = Body(0, Base64(endless));
        using var tooLong = await server.ReportAsync(ada.Token, ServerFixture.Board, longest);
        // The record alone fills the limit, so the JSON around it takes the body past it.
        using var tooBig = await server.ReportAsync(ada.Token, ServerFixture.Board, Body(0, new string('A', (int)new ServerSettings().MaxBodyBytes)));

        // Shows that the overlong record fits within the body limit, so its refusal comes from
        // reading the record and not from the size check that answers 413.
        Assert.InRange(longest.Length, 1, new ServerSettings().MaxBodyBytes);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, tooLong.StatusCode);
        Assert.Equal($"record unreadable or longer than {GameRecord.MostMoves} moves", (await tooLong.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.ErrorReply))!.Error);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig.StatusCode);
        Assert.Empty((await server.TopAsync(ScoreList.All)).Rows);
    }

    [Fact]
    public void The_rules_kept_now_are_those_the_game_plays_and_an_older_version_kept_beside_them_still_verifies()
    {
        var log = new Log();
        var lines = new RecordingLogSink();
        // The sink is added before the rules are loaded, so the empty log below covers the
        // loading.
        log.AddSink(lines);
        var kept = KeptRules.OfThisLibrary(log);
        // A catalogue with a single one-cell piece stands for older rules: its version differs
        // from the current one, and its games replay only with that same catalogue.
        var single = new int[Piece.ShapeSize, Piece.ShapeSize];
        single[2, 2] = 1;
        var older = new PieceCatalogue([single]);
        var olderGame = LegalGames.Play(older, seed: 2, mostMoves: 20);
        var verifier = new RecordVerifier(new KeptRules(kept.Current, [older]), RecordVerifier.DefaultReplayTimeLimit);

        Assert.Empty(lines.Lines);
        Assert.Equal(GameRules.RulesVersion(), kept.Current.RulesVersion());
        Assert.Equal(20, verifier.Verify(Base64(olderGame), olderGame.FinalScore).Moves);
        Assert.Equal(Honest.Moves.Count, verifier.Verify(Base64(Honest), Honest.FinalScore).Moves);
        // The same game is refused once the older catalogue is no longer kept, so dropping a
        // version makes its records impossible to verify.
        var unknown = Assert.Throws<LeaderboardException>(() => new RecordVerifier(kept, RecordVerifier.DefaultReplayTimeLimit).Verify(Base64(olderGame), olderGame.FinalScore));
        Assert.Equal(LeaderboardError.UnknownRules, unknown.Error);
    }

    [Theory]
    [InlineData("verified", ScoreList.Verified)]
    [InlineData("all", ScoreList.All)]
    [InlineData(null, ScoreList.Verified)]
    public void A_read_names_its_list_or_gets_the_verified_one(string? option, ScoreList list) =>
        Assert.Equal(list, LeaderboardServer.ListOf(option));

    /// <summary>
    /// An unknown name is an error and does not fall back to the verified list, as a missing one
    /// does.
    /// </summary>
    [Fact]
    public async Task A_read_naming_no_list_the_server_knows_is_refused()
    {
        await using var server = await ServerFixture.StartAsync();

        using var response = await server.Http.GetAsync($"v1/boards/{ServerFixture.Board}/top?scores=best");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// The names must match the keys of Forgeries. The last one, "made under other rules", has no
    /// case and is handled by default, where a misspelt name would end up too.
    /// </summary>
    private static (long Score, string Record) Forge(string forgery)
    {
        var bytes = Honest.ToBytes();
        switch (forgery)
        {
            case "the reported score raised by one":
                return (Honest.FinalScore + 1, Base64(Honest));
            case "the record's own score raised by one":
                // Take with the full count gives a record to alter in place of the shared Honest.
                // The raised score is also the one reported, so the two agree and only the replay
                // can show the difference.
                var raised = Honest.Take(Honest.Moves.Count);
                raised.FinalScore++;
                return (raised.FinalScore, Base64(raised));
            case "a move taken again from the slot it emptied":
                // The first move is sent twice and then the rest follow. The copy is move 2 and
                // takes from the slot that move 1 has just emptied, hence the number in the
                // expected reason.
                return (Honest.FinalScore, Base64(With(Honest.Moves.Take(1).Append(Honest.Moves[0]).Concat(Honest.Moves.Skip(1)), Honest.Seed, Honest.RulesVersion)));
            case "a move past the end of the game":
                // The final score is passed on explicitly, as With would otherwise put Honest's
                // score on the moves of Finished.
                return (Finished.FinalScore, Base64(With(Finished.Moves.Append(new RecordedMove(0, 0, 0)), Finished.Seed, Finished.RulesVersion, Finished.FinalScore)));
            case "the seed changed":
                return (Honest.FinalScore, Base64(With(Honest.Moves, Honest.Seed + 1, Honest.RulesVersion)));
            case "cut inside its head":
                // Still valid Base64, so the refusal comes from reading the bytes; the case after
                // it fails at the decoding.
                return (Honest.FinalScore, Convert.ToBase64String(bytes.AsSpan(0, 12)));
            case "not Base64":
                return (Honest.FinalScore, "not a record!");
            default:
                // Flipping the lowest bit gives a version that is sure to differ from the real
                // one, and Forgeries computes the same value for its expected text.
                return (Honest.FinalScore, Base64(With(Honest.Moves, Honest.Seed, Honest.RulesVersion ^ 1)));
        }
    }

    /// <summary>
    /// Builds a new record, so the shared games are left as they are. When no final score is given,
    /// the record claims Honest's.
    /// </summary>
    private static GameRecord With(IEnumerable<RecordedMove> moves, int seed, uint rules, int? finalScore = null)
    {
        var record = new GameRecord(seed, rules) { FinalScore = finalScore ?? Honest.FinalScore };
        foreach (var move in moves)
        {
            record.Add(move);
        }

        return record;
    }

    private static string Base64(GameRecord record) => Convert.ToBase64String(record.ToBytes());

    /// <summary>
    /// Serialised with the leaderboard's own JSON context, so the text has the field names the
    /// server reads.
    /// </summary>
    private static string Body(long score, string record) =>
        JsonSerializer.Serialize(new ReportRequest(score, record), LeaderboardJsonContext.Default.ReportRequest);
}
