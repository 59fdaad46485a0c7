namespace Velmora.Leaderboard;

/// <summary>
/// The leaderboard service over one store: it checks every request, signs players in, keeps best
/// scores and reads ranked rows. A report's game record is replayed by <paramref name="verifier"/>:
/// its score counts as verified only when the replay gives exactly that score, and a record that
/// does not is refused; a report without one is kept as unverified. Reads rank the verified scores
/// unless asked for all. The embedded host calls it directly; the server calls it per request.
/// Players whose token matched are kept in <see cref="KnownPlayers"/>, so a report asks the store once.
/// </summary>
public sealed class LeaderboardService(ILeaderboardStore store, IEnumerable<string> boards, RecordVerifier verifier) : ILeaderboardBackend
{
    private readonly HashSet<string> boards = [.. boards];
    private readonly KnownPlayers knownPlayers = new(KnownPlayers.DefaultCapacity);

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

    public async Task<ReportReply> ReportAsync(string token, string board, long score, string? record, CancellationToken cancellation)
    {
        CheckReport(board, score);
        var player = await AuthenticateAsync(token, cancellation).ConfigureAwait(false);
        return await ReportAsync(player, board, score, record, cancellation).ConfigureAwait(false);
    }

    /// <summary>Reports for a player already Authenticated; the record, if any, is replayed before anything is stored.</summary>
    public async Task<ReportReply> ReportAsync(StoredPlayer player, string board, long score, string? record, CancellationToken cancellation)
    {
        CheckReport(board, score);
        var verified = false;
        if (record is not null)
        {
            verifier.Verify(record, score);
            verified = true;
        }

        return new ReportReply(await store.ReportAsync(board, player.Id, score, verified, cancellation).ConfigureAwait(false), verified);
    }

    private void CheckReport(string board, long score)
    {
        CheckBoard(board);
        if (!LeaderboardRules.IsValidScore(score))
        {
            throw new LeaderboardException(LeaderboardError.BadScore, "bad score");
        }
    }

    public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, CancellationToken cancellation)
    {
        CheckRead(board, rows);
        return store.ReadWindowAsync(board, playerId, rows, list, cancellation);
    }

    public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, CancellationToken cancellation)
    {
        CheckRead(board, rows);
        return store.ReadTopAsync(board, rows, list, cancellation);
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
