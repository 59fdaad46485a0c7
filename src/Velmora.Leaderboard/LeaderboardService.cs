namespace Velmora.Leaderboard;

/// <summary>
/// The leaderboard service over one store: it checks every request, signs players in, keeps best
/// scores and reads ranked rows. A report's game record is replayed by <paramref name="verifier"/>:
/// its score counts as verified only when the replay gives exactly that score, and a record that
/// does not is refused; a report without one is kept as unverified. Reads rank the verified scores
/// unless asked for all. The embedded host calls it directly; the server calls it per request.
/// Players whose token matched are kept in <see cref="KnownPlayers"/>, so a report asks the store once.
/// A score is verified only for the game the service issued for it (<see cref="IssueGameAsync(StoredPlayer, string, bool, CancellationToken)"/>),
/// judged by <see cref="GameVerdicts"/>; time comes from <paramref name="clock"/>, which tests may hold still.
/// </summary>
public sealed class LeaderboardService(
    ILeaderboardStore store, IEnumerable<string> boards, RecordVerifier verifier, GameIssuing? issuing = null, TimeProvider? clock = null) : ILeaderboardBackend
{
    private readonly HashSet<string> boards = [.. boards];
    private readonly KnownPlayers knownPlayers = new(KnownPlayers.DefaultCapacity);
    private readonly GameIssuing issuing = issuing ?? GameIssuing.Default;
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public async Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation)
    {
        if (request.Token is not null)
        {
            var player = await AuthenticateAsync(request.Token, cancellation).ConfigureAwait(false);
            return new SignInReply(player.Id, player.DisplayName, request.Token);
        }

        var name = LeaderboardRules.NormaliseName(request.DisplayName)
            ?? throw new LeaderboardException(LeaderboardError.BadName, "bad name");
        var id = PlayerSecrets.NewPlayerId();
        var (token, salt, hash) = PlayerSecrets.Issue(id);
        await store.CreatePlayerAsync(new StoredPlayer(id, name, salt, hash), cancellation).ConfigureAwait(false);
        return new SignInReply(id, name, token);
    }

    /// <summary>The player whose token this is; refuses a token that signs no player.</summary>
    public async Task<StoredPlayer> AuthenticateAsync(string? token, CancellationToken cancellation)
    {
        if (PlayerSecrets.TryParse(token, out var playerId, out var secret)
            && (knownPlayers.Find(playerId) ?? await store.FindPlayerAsync(playerId, cancellation).ConfigureAwait(false)) is { } player
            && PlayerSecrets.Matches(secret, player.SecretSalt, player.SecretHash))
        {
            knownPlayers.Keep(player);
            return player;
        }

        throw new LeaderboardException(LeaderboardError.BadCredentials, "bad token");
    }

    /// <summary>Reports a score, and its record if any, that names no game: an older client's report, kept unverified.</summary>
    public async Task<ReportReply> ReportAsync(string token, string board, long score, string? record, CancellationToken cancellation) =>
        await ReportAsync(token, board, new ReportRequest(score, record), cancellation).ConfigureAwait(false);

    public async Task<ReportReply> ReportAsync(string token, string board, ReportRequest request, CancellationToken cancellation)
    {
        CheckReport(board, request.Score);
        var player = await AuthenticateAsync(token, cancellation).ConfigureAwait(false);
        return await ReportAsync(player, board, request, cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// Reports for a player already Authenticated. The record, if any, is replayed before anything
    /// is stored, and one that does not replay to the score is refused; the score is then kept,
    /// verified only when the report's game allows it, and the reply says why not otherwise.
    /// </summary>
    public async Task<ReportReply> ReportAsync(StoredPlayer player, string board, ReportRequest request, CancellationToken cancellation)
    {
        CheckReport(board, request.Score);
        if (request.GameId is { } id && !GameVerdicts.IsGameId(id))
        {
            throw new LeaderboardException(LeaderboardError.BadRequest, "bad game id");
        }

        var check = request.Record is { } record ? verifier.Verify(record, request.Score) : null;
        var outcome = await store.ReportGameAsync(new GameReport(board, player.Id, request.Score, request.GameId, check, clock.GetUtcNow()), cancellation).ConfigureAwait(false);
        return new ReportReply(outcome.BestScore, outcome.Refusal is null, outcome.Refusal);
    }

    public async Task<GameReply> IssueGameAsync(string token, string board, bool daily, CancellationToken cancellation)
    {
        CheckBoard(board);
        var player = await AuthenticateAsync(token, cancellation).ConfigureAwait(false);
        return await IssueGameAsync(player, board, daily, cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// Deals <paramref name="player"/> a game on <paramref name="board"/>: a fresh seed, or with
    /// <paramref name="daily"/> the seed of the day's challenge, which every player of the board shares that UTC day.
    /// </summary>
    public async Task<GameReply> IssueGameAsync(StoredPlayer player, string board, bool daily, CancellationToken cancellation)
    {
        CheckBoard(board);
        var now = clock.GetUtcNow();
        DateOnly? day = daily ? BoardPeriods.DayOf(now) : null;
        var seed = day is { } today
            ? await store.DailySeedAsync(board, today, GameVerdicts.NewSeed(), cancellation).ConfigureAwait(false)
            : GameVerdicts.NewSeed();
        var game = new IssuedGame(GameVerdicts.NewGameId(), player.Id, board, seed, verifier.CurrentRulesVersion, now, now + issuing.Lifetime, day, false);
        await store.IssueGameAsync(game, issuing.OpenPerPlayer, cancellation).ConfigureAwait(false);
        return new GameReply(game.Id, seed, game.RulesVersion, game.ExpiresAt, day is { } issuedDay ? BoardPeriods.Text(issuedDay) : null);
    }

    private void CheckReport(string board, long score)
    {
        CheckBoard(board);
        if (!LeaderboardRules.IsValidScore(score))
        {
            throw new LeaderboardException(LeaderboardError.BadScore, "bad score");
        }
    }

    public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, CancellationToken cancellation) =>
        ReadWindowAsync(board, BoardPeriod.All, null, playerId, rows, list, cancellation);

    public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, CancellationToken cancellation) =>
        ReadTopAsync(board, BoardPeriod.All, null, rows, list, cancellation);

    public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) =>
        ReadWindowAsync(board, period, null, playerId, rows, list, cancellation);

    public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) =>
        ReadTopAsync(board, period, null, rows, list, cancellation);

    /// <summary>The window of <paramref name="board"/> over <paramref name="period"/>: the week or day of <paramref name="day"/>, today when null.</summary>
    public async Task<LeaderboardPage> ReadWindowAsync(string board, BoardPeriod period, DateOnly? day, string playerId, int rows, ScoreList list, CancellationToken cancellation)
    {
        CheckRead(board, rows);
        var page = await store.ReadWindowAsync(PeriodKey(board, period, day), playerId, rows, list, cancellation).ConfigureAwait(false);
        return page with { Board = board };
    }

    public async Task<LeaderboardPage> ReadTopAsync(string board, BoardPeriod period, DateOnly? day, int rows, ScoreList list, CancellationToken cancellation)
    {
        CheckRead(board, rows);
        var page = await store.ReadTopAsync(PeriodKey(board, period, day), rows, list, cancellation).ConfigureAwait(false);
        return page with { Board = board };
    }

    // Past periods stay readable; one that has not begun has no scores to read.
    private string PeriodKey(string board, BoardPeriod period, DateOnly? day)
    {
        var today = BoardPeriods.DayOf(clock.GetUtcNow());
        if (day > today)
        {
            throw new LeaderboardException(LeaderboardError.BadRequest, "day is in the future");
        }

        return BoardPeriods.Key(board, period, day ?? today);
    }

    private void CheckRead(string board, int rows)
    {
        CheckBoard(board);
        if (!LeaderboardRules.IsValidRowCount(rows))
        {
            throw new LeaderboardException(LeaderboardError.BadRowCount, "bad row count");
        }
    }

    private void CheckBoard(string board)
    {
        if (!boards.Contains(board))
        {
            throw new LeaderboardException(LeaderboardError.UnknownBoard, "unknown leaderboard");
        }
    }
}
