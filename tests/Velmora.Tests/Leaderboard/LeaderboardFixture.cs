using Velmora.Data;
using Velmora.Leaderboard;
using Velmora.Services;
using Velmora.Services.Leaderboard;
using Velmora.Tests.TestSupport;
using Velmora.Tests.Ui;
using Velmora.Ui;

namespace Velmora.Tests.Leaderboard;

/// <summary>
/// The panel harness with the real leaderboard controller and client over the embedded service
/// on a fresh data folder. The service is asked in place, and its answers reach the game in the
/// next stepped frame, as they would from a worker thread.
/// </summary>
internal sealed class LeaderboardFixture : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("velmora-lb-");

    public LeaderboardFixture(int savedBest = 0)
    {
        var world = new GameWorld();
        Service = new EmbeddedLeaderboard(folder.FullName, [GPGSIds.leaderboard_highscore]);
        Identity = new IdentityFile(folder.FullName, EmbeddedLeaderboard.FileName);
        Client = new LeaderboardClient(Service, Identity, new InlineWork(), world.Engine.Log, GPGSIds.leaderboard_highscore) { Screens = Screens };
        Panels = new PanelFixture(record => record.bestScore = savedBest, world, Client);
        var pump = Panels.Engine.Scene.CreateDetached("Pump");
        pump.AddComponent(new ServicesPump { Client = Client });
        pump.SetParent(null);
    }

    public PanelFixture Panels { get; }

    public EmbeddedLeaderboard Service { get; }

    public IdentityFile Identity { get; }

    public LeaderboardClient Client { get; }

    public LeaderboardManager Controller => Panels.Board.Context.Leaderboard;

    public ScriptedScreens Screens { get; } = new();

    public DataSaveModule Record => Panels.Record;

    public IReadOnlyList<string> Log => Panels.World.LogLines.Lines;

    public IEnumerable<string> ScoreLines => Log.Where(l => l.StartsWith("Update Score", StringComparison.Ordinal));

    public static string Board => GPGSIds.leaderboard_highscore;

    /// <summary>A player of this computer who signed in before and has <paramref name="score"/> on the board, verified.</summary>
    public async Task<SignInReply> SignedInBeforeAsync(string name, long score)
    {
        var player = await Service.SignInAsync(new SignInRequest(name, null), CancellationToken.None);
        await ReportStoredAsync(folder.FullName, player.PlayerId, score);
        Identity.Write(player.Token);
        return player;
    }

    /// <summary>
    /// Stores <paramref name="score"/> for a player of the embedded service in <paramref name="dataFolder"/>:
    /// as verified, as a replayed issued game would, unless told otherwise, on the all-time board
    /// unless another store key is given.
    /// </summary>
    public static async Task ReportStoredAsync(string dataFolder, string playerId, long score, bool verified = true, string? board = null)
    {
        await using var store = new SqliteLeaderboardStore(Path.Combine(dataFolder, EmbeddedLeaderboard.FileName));
        await store.ReportAsync(board ?? Board, playerId, score, verified, CancellationToken.None);
    }

    /// <summary>The player's best of every report, verified or not: the game posts its best without a record.</summary>
    public async Task<long?> BoardScoreAsync(string playerId) =>
        (await Service.ReadWindowAsync(Board, playerId, 1, ScoreList.All, BoardPeriod.All, CancellationToken.None)).Player?.Score;

    public async Task<long?> VerifiedScoreAsync(string playerId) =>
        (await Service.ReadWindowAsync(Board, playerId, 1, ScoreList.Verified, BoardPeriod.All, CancellationToken.None)).Player?.Score;

    /// <summary>Steps frames until the answers asked for so far, and those they lead to, have arrived.</summary>
    public void Settle() => Panels.Step(4);

    public void PressLeaderboardButton() => Panels.Lose.BLeaderboardClick();

    public void Dispose()
    {
        Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Delete(true);
    }
}
