/*
 * Checks that the leaderboard service looks a player up in its store once and then relies on a
 * kept copy, and that the kept copies stay within their capacity. The first test puts
 * CountingStore between LeaderboardService and a real SQLite store, sends good and forged tokens
 * through the service and counts the lookups. The second drives KnownPlayers directly.
 */
using Velmora.Engine.Platform;
using Velmora.Leaderboard;
using Velmora.Session;

namespace Velmora.Tests.Leaderboard;

/// <summary>A player's token is checked against the store once, and against the kept copy after that.</summary>
public class KnownPlayersTests
{
    private const string Board = "highscore";
    private static readonly CancellationToken None = CancellationToken.None;

    [Fact]
    public async Task A_known_player_reports_without_the_store_being_asked_and_a_wrong_token_still_fails()
    {
        await using var scratch = await StoreKinds.CreateAsync("sqlite");
        var store = new CountingStore(scratch.Store);
        var service = new LeaderboardService(store, [Board], new RecordVerifier(KeptRules.OfThisLibrary(new Log()), RecordVerifier.DefaultReplayTimeLimit));
        var player = await service.SignInAsync(new SignInRequest("Ada", null), None);
        // Changes the end of the real token only. The condition makes sure that the second-last
        // character differs: an A there becomes B, anything else becomes A.
        var forged = player.Token[..^2] + (player.Token[^2] == 'A' ? "BA" : "AA");

        // The forged token is tried both before and after the player is known, so the refusal is
        // checked against the store and against the kept copy.
        var refusedFirst = await Assert.ThrowsAsync<LeaderboardException>(() => service.ReportAsync(forged, Board, 5, null, None));
        await service.ReportAsync(player.Token, Board, 10, null, None);
        await service.ReportAsync(player.Token, Board, 20, null, None);
        var refusedKnown = await Assert.ThrowsAsync<LeaderboardException>(() => service.ReportAsync(forged, Board, 30, null, None));
        var page = await service.ReadTopAsync(Board, 50, ScoreList.All, None);

        Assert.Equal([LeaderboardError.BadCredentials, LeaderboardError.BadCredentials], [refusedFirst.Error, refusedKnown.Error]);
        // Four reports but two lookups: one for the first forged token and one for the first good
        // one. The later two add none.
        Assert.Equal(2, store.PlayersFound);
        // The forged report of 30 was higher, so a best of 20 shows that it stored nothing.
        Assert.Equal(20, Assert.Single(page.Rows).Score);
    }

    [Fact]
    public void The_kept_players_never_outgrow_their_capacity()
    {
        var known = new KnownPlayers(3);
        var players = Enumerable.Range(0, 7).Select(i => new StoredPlayer("p" + i, "P" + i, [1], [2])).ToArray();

        // ToArray runs the calls at once and in order, so each count is taken right after its own
        // player is kept.
        var counts = players.Select(p =>
        {
            known.Keep(p);
            return known.Count;
        }).ToArray();

        // A fourth player does not push out one old one: the count drops to 1, so the kept ones
        // are cleared and filling starts again. After seven players only p6 is left.
        Assert.Equal([1, 2, 3, 1, 2, 3, 1], counts);
        Assert.Same(players[^1], known.Find("p6"));
        Assert.Null(known.Find("p0"));
    }

    /// <summary>
    /// Passes its calls on to the wrapped store and counts the player lookups on the way.
    /// </summary>
    private sealed class CountingStore(ILeaderboardStore inner) : ILeaderboardStore
    {
        public int PlayersFound { get; private set; }

        public Task InitialiseAsync(CancellationToken cancellation) => inner.InitialiseAsync(cancellation);

        public Task CreatePlayerAsync(StoredPlayer player, CancellationToken cancellation) => inner.CreatePlayerAsync(player, cancellation);

        public Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken cancellation)
        {
            // Counted before the call, so a lookup that finds nobody or fails counts too.
            PlayersFound++;
            return inner.FindPlayerAsync(playerId, cancellation);
        }

        public Task<long> ReportAsync(string board, string playerId, long score, bool verified, CancellationToken cancellation) =>
            inner.ReportAsync(board, playerId, score, verified, cancellation);

        public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, CancellationToken cancellation) =>
            inner.ReadWindowAsync(board, playerId, rows, list, cancellation);

        public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, CancellationToken cancellation) =>
            inner.ReadTopAsync(board, rows, list, cancellation);

        public Task IssueGameAsync(IssuedGame game, int openPerPlayer, CancellationToken cancellation) => inner.IssueGameAsync(game, openPerPlayer, cancellation);

        public Task<int> DailySeedAsync(string board, DateOnly day, int seedIfFirst, CancellationToken cancellation) =>
            inner.DailySeedAsync(board, day, seedIfFirst, cancellation);

        public Task<GameReportOutcome> ReportGameAsync(GameReport report, CancellationToken cancellation) => inner.ReportGameAsync(report, cancellation);

        /// <summary>
        /// Leaves the wrapped store open, because it belongs to the test's scratch store, which has
        /// its own await using.
        /// </summary>
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
