using Velmora.Engine.Platform;
using Velmora.Leaderboard;
using Velmora.Session;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// The leaderboard service hosted in the game on a SQLite file: it needs no set-up and works
/// offline, with the players of this computer. The file is opened on the first request, off the
/// main thread; an opening that failed (a locked file, a missing native library) is tried again
/// by the next request. It replays reported records with the rules library, as the server does.
/// </summary>
public sealed class EmbeddedLeaderboard(string dataDirectory, IEnumerable<string> boards) : ILeaderboardBackend, IAsyncDisposable
{
    public const string FileName = "leaderboard.db";

    private readonly string[] known = [.. boards];
    private readonly Lock gate = new();
    private SqliteLeaderboardStore? store;
    private Task<LeaderboardService>? service;

    public async Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation) =>
        await (await Service().ConfigureAwait(false)).SignInAsync(request, cancellation).ConfigureAwait(false);

    public async Task<ReportReply> ReportAsync(string token, string board, ReportRequest request, CancellationToken cancellation) =>
        await (await Service().ConfigureAwait(false)).ReportAsync(token, board, request, cancellation).ConfigureAwait(false);

    public async Task<GameReply> IssueGameAsync(string token, string board, bool daily, CancellationToken cancellation) =>
        await (await Service().ConfigureAwait(false)).IssueGameAsync(token, board, daily, cancellation).ConfigureAwait(false);

    public async Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) =>
        await (await Service().ConfigureAwait(false)).ReadWindowAsync(board, playerId, rows, list, period, cancellation).ConfigureAwait(false);

    public async Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) =>
        await (await Service().ConfigureAwait(false)).ReadTopAsync(board, rows, list, period, cancellation).ConfigureAwait(false);

    // Without a successful opening there may be no native library to close the file with.
    public ValueTask DisposeAsync() =>
        store is { } opened && service is { IsCompletedSuccessfully: true } ? opened.DisposeAsync() : ValueTask.CompletedTask;

    private Task<LeaderboardService> Service()
    {
        lock (gate)
        {
            if (service is null || service.IsFaulted || service.IsCanceled)
            {
                service = Task.Run(OpenAsync);
            }

            return service;
        }
    }

    private async Task<LeaderboardService> OpenAsync()
    {
        var opened = store ??= new SqliteLeaderboardStore(Path.Combine(dataDirectory, FileName));
        await opened.InitialiseAsync(CancellationToken.None).ConfigureAwait(false);
        var rules = KeptRules.OfThisLibrary(new Log());
        return new LeaderboardService(opened, known, new RecordVerifier(rules, RecordVerifier.DefaultReplayTimeLimit));
    }
}
