/*
 * Holds one set of behaviours against both SQLite and PostgreSQL: each test takes the kind of
 * store, makes a scratch database for it and puts a LeaderboardService over it. Requests mostly
 * enter through the service, which checks them and passes them on; tests go to the store itself
 * where a score must count as verified, and to SQL where the tables matter. Reports through the
 * service carry no record here, so their scores are unverified and reach the list of all but not
 * the verified list. The state is in the scratch database, so tests share no scores.
 */
using Velmora.Leaderboard;
using Velmora.Platform;
using Velmora.Turns;

namespace Velmora.Tests.Leaderboard;

/// <summary>What every store must do, through the service that checks the requests.</summary>
public class StoreContractTests
{
    /// <summary>
    /// The one board that Service() opens; a report to a board the service was not given is refused
    /// as UnknownBoard.
    /// </summary>
    private const string Board = "highscore";
    private static readonly CancellationToken None = CancellationToken.None;
    private static readonly RecordVerifier Verifier = new(KeptRules.OfThisLibrary(new Log()), RecordVerifier.DefaultReplayTimeLimit);

    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task A_first_sign_in_creates_a_player_whose_token_signs_in_again_and_a_wrong_token_fails(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var service = Service(scratch);

        var created = await service.SignInAsync(new SignInRequest("  Ada_99 ", null), None);
        var again = await service.SignInAsync(new SignInRequest(null, created.Token), None);
        // The last but one character becomes "B" if it was "A" and "A" otherwise, so the forged
        // token keeps its length but never equals the real one.
        var forged = created.Token[..^2] + (created.Token[^2] == 'A' ? "BA" : "AA");

        Assert.Equal("Ada_99", created.DisplayName);
        Assert.Equal((created.PlayerId, "Ada_99"), (again.PlayerId, again.DisplayName));
        var refused = await Assert.ThrowsAsync<LeaderboardException>(() => service.SignInAsync(new SignInRequest(null, forged), None));
        Assert.Equal(LeaderboardError.BadCredentials, refused.Error);
        var stored = await scratch.Store.FindPlayerAsync(created.PlayerId, None);
        // A token is the player id, a dot and the secret; the store may hold a hash of the secret
        // but not the secret's own text.
        Assert.DoesNotContain(created.Token.Split('.')[1], Convert.ToBase64String(stored!.SecretHash), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task Only_the_best_report_is_kept_and_a_lower_one_still_succeeds(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var service = Service(scratch);
        var player = await service.SignInAsync(new SignInRequest("Ada", null), None);

        // A report answers with the best kept, not the score sent: 120 after 500 returns 500, and
        // 900 then replaces it.
        var first = await service.ReportAsync(player.Token, Board, 500, null, None);
        var lower = await service.ReportAsync(player.Token, Board, 120, null, None);
        var higher = await service.ReportAsync(player.Token, Board, 900, null, None);
        var page = await service.ReadWindowAsync(Board, player.PlayerId, 50, ScoreList.All, None);

        Assert.Equal([500L, 500, 900], [first.BestScore, lower.BestScore, higher.BestScore]);
        Assert.Equal(new RankedScore(1, player.PlayerId, "Ada", 900, "no record"), Assert.Single(page.Rows));
        Assert.Equal(page.Rows[0], page.Player);
    }

    /// <summary>
    /// Ada's reason belongs to her best on the list of all, so it changes only when that best does:
    /// 500 unverified, 300 verified below it, 600 verified above it, 550 unverified below, 700
    /// unverified above.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task An_unverified_best_keeps_its_reason_until_a_better_one_and_only_the_own_row_of_all_says_it(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var service = Service(scratch);
        var ada = await service.SignInAsync(new SignInRequest("Ada", null), None);
        var bob = await service.SignInAsync(new SignInRequest("Bob", null), None);
        var reasons = new List<string?>();
        async Task NoteAsync() => reasons.Add((await service.ReadWindowAsync(Board, ada.PlayerId, 5, ScoreList.All, None)).Player!.Reason);

        await service.ReportAsync(ada.Token, Board, 500, null, None);
        await service.ReportAsync(bob.Token, Board, 800, null, None);
        await NoteAsync();
        // Straight to the store, which takes the verdict as an argument, so no record has to be
        // replayed.
        await scratch.Store.ReportAsync(Board, ada.PlayerId, 300, verified: true, None);
        await NoteAsync();
        await scratch.Store.ReportAsync(Board, ada.PlayerId, 600, verified: true, None);
        await NoteAsync();
        await service.ReportAsync(ada.Token, Board, 550, null, None);
        await NoteAsync();
        await service.ReportAsync(ada.Token, Board, 700, null, None);
        await NoteAsync();

        // A lower verified score leaves the unverified best and its reason; a higher one is the best, verified.
        Assert.Equal(["no record", "no record", null, null, "no record"], reasons);
        var page = await service.ReadWindowAsync(Board, ada.PlayerId, 5, ScoreList.All, None);
        // Bob's 800 is unverified too, yet Ada's window shows no reason for it; the verified list
        // holds her 600, which has none.
        Assert.Null(page.Rows.Single(r => r.DisplayName == "Bob").Reason);
        Assert.Null((await service.ReadWindowAsync(Board, ada.PlayerId, 5, ScoreList.Verified, None)).Player!.Reason);
        Assert.All((await service.ReadTopAsync(Board, 5, ScoreList.All, None)).Rows, static r => Assert.Null(r.Reason));
    }

    /// <summary>
    /// A rank is one more than the number of players with a higher score. Four at 100 share rank 1,
    /// the two at 70 have four above them and get 5, and 40 has six above it and gets 7.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task Ties_share_a_rank_and_the_next_score_ranks_after_all_of_them(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var service = Service(scratch);
        var scores = new long[] { 70, 100, 100, 100, 40, 100, 70 };
        await SeedAsync(service, scores);

        var top = await service.ReadTopAsync(Board, 3, ScoreList.All, None);
        var all = await service.ReadTopAsync(Board, 50, ScoreList.All, None);

        Assert.Equal([1L, 1, 1], top.Rows.Select(r => r.Rank));
        Assert.Equal([1L, 1, 1, 1, 5, 5, 7], all.Rows.Select(r => r.Rank));
        Assert.Equal([100L, 100, 100, 100, 70, 70, 40], all.Rows.Select(r => r.Score));
    }

    /// <summary>
    /// Of six rows the player takes the one at index 3, with three above and two below. Near an end
    /// the window takes the missing rows from the other side.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task The_window_centres_on_the_player_and_slides_to_stay_full_at_either_end(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var service = Service(scratch);

        // Scores 10, 20, ... 200 with a tie at 100 and scores far apart, so ranks cross the count buckets.
        var scores = Enumerable.Range(1, 20).Select(i => i * 10L).Append(100).Append(3_000_000_000 / 2).ToArray();
        var players = await SeedAsync(service, scores);
        // The first twenty players scored (i + 1) * 10, so this one has 110; the last player has
        // 1,500,000,000 and the first has 10.
        var middle = players[10];
        var best = players[^1];
        var lowest = players[0];

        var centred = await service.ReadWindowAsync(Board, middle, 6, ScoreList.All, None);
        var atTop = await service.ReadWindowAsync(Board, best, 6, ScoreList.All, None);
        var atBottom = await service.ReadWindowAsync(Board, lowest, 6, ScoreList.All, None);

        Assert.Equal(centred.Player, centred.Rows[3]);
        Assert.Equal([140L, 130, 120, 110, 100, 100], centred.Rows.Select(r => r.Score));
        // Above 110 stand 120 to 200, nine players, and the 1,500,000,000, which makes rank 11.
        // The two at 100 share rank 12.
        Assert.Equal([8L, 9, 10, 11, 12, 12], centred.Rows.Select(r => r.Rank));
        Assert.Equal(atTop.Player, atTop.Rows[0]);
        Assert.Equal([1L, 2, 3, 4, 5, 6], atTop.Rows.Select(r => r.Rank));
        Assert.Equal(atBottom.Player, atBottom.Rows[^1]);
        Assert.Equal(22, atBottom.Player!.Rank);
        Assert.Equal(6, atBottom.Rows.Count);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task A_player_without_a_score_reads_the_top_rows_and_boards_are_kept_apart(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var service = new LeaderboardService(scratch.Store, [Board, "weekly"], Verifier);
        var players = await SeedAsync(service, [30, 20]);
        var newcomer = await service.SignInAsync(new SignInRequest("New one", null), None);

        var page = await service.ReadWindowAsync(Board, newcomer.PlayerId, 50, ScoreList.All, None);
        var other = await service.ReadTopAsync("weekly", 50, ScoreList.All, None);

        // No score means no rank, so Player is null and the rows start from the top of the board
        // in place of a window around the player.
        Assert.Null(page.Player);
        Assert.Equal([players[0], players[1]], page.Rows.Select(r => r.PlayerId));
        Assert.Empty(other.Rows);
    }

    /// <summary>
    /// Player i ends at i * 5 + 1, so the scores 1, 6, ... 56 are all different and the ranks must
    /// be 1 to 12 without gaps. A first score counted twice would leave one count behind after the
    /// raise and could push player 0 past rank 12.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task Concurrent_reports_keep_ranks_consistent(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var service = Service(scratch);
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => service.SignInAsync(new SignInRequest("Player " + i, null), None)));

        // Every player reports a rising series at once; the same first score twice must count once.
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            // Both calls may find the player without a score, the case in which a store could add
            // the player to the counts twice.
            await Task.WhenAll(service.ReportAsync(p.Token, Board, i * 5, null, None), service.ReportAsync(p.Token, Board, i * 5, null, None));
            await service.ReportAsync(p.Token, Board, (i * 5) + 1, null, None);
        }));

        var all = await service.ReadTopAsync(Board, 50, ScoreList.All, None);
        Assert.Equal(Enumerable.Range(1, 12).Select(r => (long)r), all.Rows.Select(r => r.Rank));
        var lowest = await service.ReadWindowAsync(Board, players[0].PlayerId, 50, ScoreList.All, None);
        Assert.Equal(12, lowest.Player!.Rank);
    }

    /// <summary>
    /// The counts hold players per bucket of scores, at each level's bucket width, with a bucket's
    /// number split over shard rows. One shard row alone says little; the sum over the shards has
    /// to equal what counting the scores table gives, for each of the two lists.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task Counts_spread_over_shards_sum_to_a_recount_of_the_scores_and_keep_no_empty_rows(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var service = Service(scratch);
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => service.SignInAsync(new SignInRequest("Player " + i, null), None)));

        // First scores, then raises that leave their coarse buckets, at once; every other player's raise is verified.
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            // Player 2 shows how the lists part: 3 unverified, 2,100 verified, then 2,000,002
            // unverified, which leaves 2,000,002 in score and 2,100 in verified_score. Odd players
            // get no verified score at all.
            await service.ReportAsync(p.Token, Board, 1 + (i % 7), null, None);
            await scratch.Store.ReportAsync(Board, p.PlayerId, 1_500 + (i * 300), verified: i % 2 == 0, None);
            await scratch.Store.ReportAsync(Board, p.PlayerId, 2_000_000 + (i % 3), verified: i % 4 == 0, None);
        }));

        foreach (var (column, counts) in new[] { ("score", "rank_count_shards"), ("verified_score", "verified_rank_count_shards") })
        {
            var recount = new List<long[]>();
            for (var level = 0; level < RankCounts.LevelShifts.Count; level++)
            {
                // A score's bucket on a level is the score shifted right, so one bucket covers
                // 2^shift scores in a row.
                var shift = RankCounts.LevelShifts[level];
                recount.AddRange(await scratch.QueryAsync(
                    $"SELECT {level}, {column} >> {shift}, COUNT(*) FROM scores WHERE board = @p0 AND {column} IS NOT NULL GROUP BY {column} >> {shift}", Board));
            }

            // Shard rows of one bucket can cancel out to zero; such buckets are left out because
            // the recount has no row for them.
            var kept = await scratch.QueryAsync($"SELECT level, bucket, SUM(players) FROM {counts} WHERE board = @p0 GROUP BY level, bucket HAVING SUM(players) <> 0", Board);
            Assert.Equal(recount.Select(r => (r[0], r[1], r[2])).Order(), kept.Select(r => (r[0], r[1], r[2])).Order());
            // A row whose number falls to zero has to go, or players moving up would leave empty
            // rows in the buckets they left.
            Assert.Equal(0, (await scratch.QueryAsync($"SELECT COUNT(*) FROM {counts} WHERE players = 0"))[0][0]);
        }
    }

    /// <summary>
    /// Names are compared in a folded form, while the display name keeps its case and loses only
    /// outer and repeated spaces: "  Ada   Lovelace " is shown as "Ada Lovelace". An underscore is
    /// not a space, so Ada_Lovelace is free.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task Names_are_taken_without_regard_to_case_or_runs_of_spaces(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var service = Service(scratch);
        var first = await service.SignInAsync(new SignInRequest("  Ada   Lovelace ", null), None);

        (string Name, bool Taken)[] names = [("ada lovelace", true), ("ADA  LOVELACE", true), ("Ada Lovelace", true), ("Ada_Lovelace", false), ("Ada Lovelac", false)];
        foreach (var (name, taken) in names)
        {
            var signIn = service.SignInAsync(new SignInRequest(name, null), None);
            if (taken)
            {
                var refused = await Assert.ThrowsAsync<LeaderboardException>(() => signIn);
                Assert.Equal((LeaderboardError.NameTaken, "name taken"), (refused.Error, refused.Message));
            }
            else
            {
                Assert.Equal(name, (await signIn).DisplayName);
            }
        }

        Assert.Equal("Ada Lovelace", first.DisplayName);
    }

    // A kana or Hangul name is kept in NFC, so the same name typed as its parts is the same name; katakana is not hiragana.
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task Kana_and_hangul_names_are_kept_composed_and_taken_as_composed(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var service = Service(scratch);
        // Eight separate jamo that NFC joins into the three syllables expected below.
        var korean = await service.SignInAsync(new SignInRequest("\u1100\u1175\u11B7\u1106\u1175\u11AB\u1109\u116E", null), None);
        // U+3000 is the ideographic space and U+3099 the combining voiced sound mark; the name
        // must come back with an ordinary space and one composed character.
        var japanese = await service.SignInAsync(new SignInRequest("\u3055\u304F\u3089\u3000\u305F\u3099\u3093", null), None);
        var katakana = await service.SignInAsync(new SignInRequest("サクラ ダン", null), None);

        Assert.Equal(("김민수", "さくら だん", "サクラ ダン"), (korean.DisplayName, japanese.DisplayName, katakana.DisplayName));
        foreach (var again in new[] { "김민수", "さくら　だん", "\u3055\u304F\u3089 \u305F\u3099\u3093" })
        {
            Assert.Equal(LeaderboardError.NameTaken, (await Assert.ThrowsAsync<LeaderboardException>(() => service.SignInAsync(new SignInRequest(again, null), None))).Error);
        }

        await scratch.Store.ReportAsync(Board, korean.PlayerId, 300, verified: true, None);
        Assert.Equal(["김민수"], (await service.ReadTopAsync(Board, 50, ScoreList.Verified, None)).Rows.Select(r => r.DisplayName));
    }

    /// <summary>
    /// Each round starts from a database without tables, since the first start is the one with a
    /// schema to race over; a collision depends on timing, hence the twenty rounds.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task Two_instances_started_at_once_on_a_fresh_database_both_serve_one_board(string kind)
    {
        // Both race: PostgreSQL over its schema lock, SQLite between looking for a column and adding it.
        for (var start = 0; start < 20; start++)
        {
            await using var scratch = await StoreKinds.CreateEmptyAsync(kind);
            // A second store over the same database. It is declared after scratch and so disposed
            // before it.
            await using var other = scratch.Another();
            // Microsoft.Data.Sqlite runs its async calls synchronously, so without Task.Run the
            // first InitialiseAsync could finish before the second began.
            await Task.WhenAll(Task.Run(() => scratch.Store.InitialiseAsync(None)), Task.Run(() => other.InitialiseAsync(None)));

            var one = Service(scratch);
            var two = new LeaderboardService(other, [Board], Verifier);
            var ada = await one.SignInAsync(new SignInRequest("Ada", null), None);
            // Ada signed in through one instance and reports through the other: credentials, names
            // and scores have to come from the database, not from one service's memory.
            await two.ReportAsync(ada.Token, Board, 70, null, None);
            await Assert.ThrowsAsync<LeaderboardException>(() => two.SignInAsync(new SignInRequest("ADA", null), None));
            Assert.Equal(1, (await one.ReadWindowAsync(Board, ada.PlayerId, 5, ScoreList.All, None)).Player!.Rank);
        }
    }

    /// <summary>
    /// Each call breaks one rule and is right otherwise, so the error names the rule that stopped
    /// it. The scores tried are the nearest ones outside the range of 0 to MaxScore.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task Refused_requests_store_nothing(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var service = Service(scratch);
        var player = await service.SignInAsync(new SignInRequest("Ada", null), None);

        var refusals = new (Func<Task> Call, LeaderboardError Error)[]
        {
            (() => service.ReportAsync(player.Token, Board, -1, null, None), LeaderboardError.BadScore),
            (() => service.ReportAsync(player.Token, Board, LeaderboardRules.MaxScore + 1, null, None), LeaderboardError.BadScore),
            (() => service.ReportAsync(player.Token, "nope", 5, null, None), LeaderboardError.UnknownBoard),
            (() => service.ReportAsync(player.PlayerId + ".AAAA", Board, 5, null, None), LeaderboardError.BadCredentials),
            (() => service.SignInAsync(new SignInRequest("a;", null), None), LeaderboardError.BadName),
            (() => service.ReadTopAsync(Board, 0, ScoreList.All, None), LeaderboardError.BadRowCount),
        };
        foreach (var (call, error) in refusals)
        {
            Assert.Equal(error, (await Assert.ThrowsAsync<LeaderboardException>(call)).Error);
        }

        Assert.Empty((await service.ReadTopAsync(Board, 50, ScoreList.All, None)).Rows);
    }

    /// <summary>
    /// An import writes players with their scores and must also add them to the counts that give
    /// ranks. Raising p0 from 5 to 1,600 then moves one player between buckets; p2, still at 5, has
    /// 2,000,000, 1,600 and 1,500 above it and ranks 4.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task A_bulk_import_counts_the_board_so_later_reports_rank_as_if_reported_one_by_one(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var store = (DbLeaderboardStore)scratch.Store;
        var service = Service(scratch);
        var imported = new[] { 5L, 2_000_000, 5, 1_500 }.Select((score, i) =>
        {
            // The secret is issued here and only its salt and hash are imported, so the token lets
            // the player report afterwards without a sign-in.
            var (token, salt, hash) = PlayerSecrets.Issue("p" + i);
            return (Token: token, Entry: (new StoredPlayer("p" + i, "Player " + i, salt, hash), score));
        }).ToArray();

        await store.ImportAsync(Board, [.. imported.Select(x => x.Entry)], None);
        await service.ReportAsync(imported[0].Token, Board, 1_600, null, None);

        var all = await service.ReadTopAsync(Board, 50, ScoreList.All, None);
        Assert.Equal([(1L, 2_000_000L), (2, 1_600), (3, 1_500), (4, 5)], all.Rows.Select(r => (r.Rank, r.Score)));
        Assert.Equal(4, (await service.ReadWindowAsync(Board, "p2", 2, ScoreList.All, None)).Player!.Rank);
    }

    /// <summary>
    /// A verified score counts on both lists, an unverified one on the list of all. p1 ends with
    /// 900 on all and 700 on the verified list, p2 with 800 and 300, and p3 with 650 on both.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task The_verified_list_and_the_list_of_all_each_keep_their_own_best_and_ranks(string kind)
    {
        await using var scratch = await StoreKinds.CreateAsync(kind);
        var store = scratch.Store;
        foreach (var id in new[] { "p1", "p2", "p3" })
        {
            var (_, salt, hash) = PlayerSecrets.Issue(id);
            await store.CreatePlayerAsync(new StoredPlayer(id, "Player " + id, salt, hash), None);
        }

        // Each report: the player, the score, whether it verified, and the best kept on its list.
        (string Player, long Score, bool Verified, long Kept)[] reports =
        [
            ("p1", 500, true, 500), ("p1", 900, false, 900), ("p1", 700, true, 700), ("p1", 600, false, 900), ("p1", 650, true, 700),
            ("p2", 800, false, 800), ("p2", 300, true, 300),
            ("p3", 650, true, 650),
        ];
        foreach (var report in reports)
        {
            // The answer is the best on the list the report belongs to: p1's verified 700 returns
            // 700 although 900 stands on all, and the unverified 600 then returns 900.
            Assert.Equal(report.Kept, await store.ReportAsync(Board, report.Player, report.Score, report.Verified, None));
        }

        var verified = await store.ReadTopAsync(Board, 50, ScoreList.Verified, None);
        var all = await store.ReadTopAsync(Board, 50, ScoreList.All, None);
        Assert.Equal([(1L, "p1", 700L), (2, "p3", 650), (3, "p2", 300)], verified.Rows.Select(r => (r.Rank, r.PlayerId, r.Score)));
        Assert.Equal([(1L, "p1", 900L), (2, "p2", 800), (3, "p3", 650)], all.Rows.Select(r => (r.Rank, r.PlayerId, r.Score)));
        Assert.Equal(3, (await store.ReadWindowAsync(Board, "p2", 1, ScoreList.Verified, None)).Player!.Rank);
        Assert.Equal(2, (await store.ReadWindowAsync(Board, "p2", 1, ScoreList.All, None)).Player!.Rank);
    }

    /// <summary>
    /// InitialiseAsync must bring older tables up to date without losing a score or a count. The
    /// tables and rows are written by SQL first, then the store starts on them.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresStore]
    public async Task A_database_of_the_version_before_gains_the_verified_list_and_keeps_its_scores_on_all(string kind)
    {
        await using var scratch = await StoreKinds.CreateEmptyAsync(kind);
        foreach (var statement in OlderSchema)
        {
            await scratch.ExecuteAsync(statement);
        }

        var (_, salt, hash) = PlayerSecrets.Issue("old");
        await scratch.ExecuteAsync("INSERT INTO players (id, display_name, secret_salt, secret_hash) VALUES ('old', 'Old', @p0, @p1)", salt, hash);

        // Taken twice before names were told apart without regard to case and spaces.
        await scratch.ExecuteAsync("INSERT INTO players (id, display_name, secret_salt, secret_hash) VALUES ('older', 'OLD  one', @p0, @p1), ('oldest', 'old one', @p0, @p1)", salt, hash);
        await scratch.ExecuteAsync($"INSERT INTO scores (board, player_id, display_name, score) VALUES ('{Board}', 'old', 'Old', 700)");
        // Going from no score to 700 gives the count rows an older store would have kept for this
        // player; New's rank of 2 on the list of all depends on their being carried over.
        foreach (var (level, bucket, delta) in RankCounts.Changes(null, 700))
        {
            await scratch.ExecuteAsync($"INSERT INTO rank_counts (board, level, bucket, players) VALUES ('{Board}', @p0, @p1, @p2)", level, bucket, delta);
        }

        // Twice: a server started again on the brought-up database changes nothing.
        await scratch.Store.InitialiseAsync(None);
        await scratch.Store.InitialiseAsync(None);
        var service = Service(scratch);
        // Read before any new report: the old 700 was never verified, so it must not show up here.
        var verifiedBefore = await service.ReadTopAsync(Board, 50, ScoreList.Verified, None);
        var newcomer = await service.SignInAsync(new SignInRequest("New", null), None);
        await scratch.Store.ReportAsync(Board, newcomer.PlayerId, 650, verified: true, None);
        await scratch.Store.ReportAsync(Board, "old", 400, verified: true, None);

        Assert.Empty(verifiedBefore.Rows);
        // Two old players already share this folded name, which the upgrade has to accept; from
        // then on it is taken for newcomers.
        Assert.Equal("name taken", (await Assert.ThrowsAsync<LeaderboardException>(() => service.SignInAsync(new SignInRequest("Old One", null), None))).Message);
        Assert.Equal("name taken", (await Assert.ThrowsAsync<LeaderboardException>(() => service.SignInAsync(new SignInRequest("old", null), None))).Message);
        Assert.Equal([(1L, "New", 650L), (2, "Old", 400)], (await service.ReadTopAsync(Board, 50, ScoreList.Verified, None)).Rows.Select(r => (r.Rank, r.DisplayName, r.Score)));
        Assert.Equal([(1L, "Old", 700L), (2, "New", 650)], (await service.ReadTopAsync(Board, 50, ScoreList.All, None)).Rows.Select(r => (r.Rank, r.DisplayName, r.Score)));

        // Kept before reasons were, the old best has none; a new unverified best keeps its own.
        Assert.Null((await service.ReadWindowAsync(Board, "old", 1, ScoreList.All, None)).Player!.Reason);
        await scratch.Store.ReportAsync(Board, "old", 800, verified: false, None);
        // A third start, now after new reports, must not put the old 700 back over the 800.
        await scratch.Store.InitialiseAsync(None);
        Assert.Equal(800, (await service.ReadWindowAsync(Board, "old", 1, ScoreList.All, None)).Player!.Score);
    }

    // The tables as the store made them before scores were verified, in SQL both databases read.
    private static readonly string[] OlderSchema =
    [
        "CREATE TABLE players (id TEXT PRIMARY KEY, display_name TEXT NOT NULL, secret_salt BYTEA NOT NULL, secret_hash BYTEA NOT NULL)",
        "CREATE TABLE scores (board TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (id), display_name TEXT NOT NULL, score BIGINT NOT NULL, PRIMARY KEY (board, player_id))",
        "CREATE INDEX scores_by_rank ON scores (board, score, player_id)",
        "CREATE TABLE rank_counts (board TEXT NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (board, level, bucket))",
    ];

    private static LeaderboardService Service(ScratchStore scratch) => new(scratch.Store, [Board], Verifier);

    /// <summary>One new player for each score, reported in order; returns their ids.</summary>
    private static async Task<string[]> SeedAsync(LeaderboardService service, long[] scores)
    {
        // ids[i] is the player who scored scores[i], and tests pick players by that index. The
        // names are Player 0, Player 1 and so on, and a taken name is refused, so a scratch store
        // can be seeded only once.
        var ids = new string[scores.Length];
        for (var i = 0; i < scores.Length; i++)
        {
            var player = await service.SignInAsync(new SignInRequest("Player " + i, null), None);
            await service.ReportAsync(player.Token, Board, scores[i], null, None);
            ids[i] = player.PlayerId;
        }

        return ids;
    }
}
