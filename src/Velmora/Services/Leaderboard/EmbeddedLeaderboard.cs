using Velmora.Engine.Platform;
using Velmora.Leaderboard;
using Velmora.Session;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// The leaderboard service hosted in the game on a SQLite file: it needs no set-up and works
/// offline, with the players of this computer. The file is opened on the first request, off the
/// main thread. It replays reported records with the rules library, as the server does.
/// </summary>
public sealed class EmbeddedLeaderboard : ILeaderboardBackend, IAsyncDisposable
{
    public const string FileName = "leaderboard.db";

    private readonly SqliteLeaderboardStore store;
    private readonly Lazy<Task<LeaderboardService>> service;

    public EmbeddedLeaderboard(string dataDirectory, IEnumerable<string> boards)
    {
        store = new SqliteLeaderboardStore(Path.Combine(dataDirectory, FileName));
        var known = boards.ToArray();
        service = new Lazy<Task<LeaderboardService>>(async () =>
        {
            await store.InitialiseAsync(CancellationToken.None).ConfigureAwait(false);
            var rules = KeptRules.OfThisLibrary(new Log());
            return new LeaderboardService(store, known, new RecordVerifier(rules, RecordVerifier.DefaultReplayTimeLimit));
        });
    }

    public async Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation) =>
        await (await service.Value.ConfigureAwait(false)).SignInAsync(request, cancellation).ConfigureAwait(false);

    public async Task<ReportReply> ReportAsync(string token, string board, long score, string? record, CancellationToken cancellation) =>
        await (await service.Value.ConfigureAwait(false)).ReportAsync(token, board, score, record, cancellation).ConfigureAwait(false);

    public async Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, CancellationToken cancellation) =>
        await (await service.Value.ConfigureAwait(false)).ReadWindowAsync(board, playerId, rows, list, cancellation).ConfigureAwait(false);

    public async Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, CancellationToken cancellation) =>
        await (await service.Value.ConfigureAwait(false)).ReadTopAsync(board, rows, list, cancellation).ConfigureAwait(false);

    public ValueTask DisposeAsync() => store.DisposeAsync();
}
