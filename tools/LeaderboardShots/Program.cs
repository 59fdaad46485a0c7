using System.Net;
using System.Net.Sockets;
using Velmora;
using Velmora.Engine;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Language;
using Velmora.Leaderboard;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Services;
using Velmora.Services.Analytics;
using Velmora.Services.Leaderboard;
using Velmora.Ui;

// Shows the leaderboard screens in a real window over a seeded service and saves a screenshot.
// signin-taken types a name another player holds; signin-busy meets a server that asks to wait.
if (args.Length < 2 || args[0] is not ("signin" or "signin-taken" or "signin-busy" or "board" or "top" or "today" or "unverified" or "unreachable" or "stalls"))
{
    Console.Error.WriteLine("usage: LeaderboardShots signin|signin-taken|signin-busy|board|top|today|unverified|unreachable OUTPUT.png [en|ja|ko [WxH]], or stalls -");
    return 2;
}

var scenario = args[0];
// The system's language, which the play screen follows: the texts and the glyphs of the faces.
var language = args.Length > 2 ? args[2] : GameText.English;
var window = new RaylibOptions();
if (args.Length > 3 && args[3].Split('x') is [var width, var height])
{
    window = window with { WindowWidth = int.Parse(width, System.Globalization.CultureInfo.InvariantCulture), WindowHeight = int.Parse(height, System.Globalization.CultureInfo.InvariantCulture), ScreenshotWholeWindow = true };
}

var data = Directory.CreateTempSubdirectory("velmora-shots-").FullName;
var log = new Log();
log.AddSink(new ConsoleLogSink());
var board = GPGSIds.leaderboard_highscore;
ILeaderboardBackend backend = scenario switch
{
    "unreachable" => new HttpLeaderboardBackend(new Uri($"http://127.0.0.1:{FreePort()}/")),
    "signin-busy" => new BusyService(new EmbeddedLeaderboard(data, [board])),
    _ => new EmbeddedLeaderboard(data, [board]),
};
var identity = new IdentityFile(data, "shots");
var today = BoardPeriods.Key(board, BoardPeriod.Day, BoardPeriods.DayOf(DateTimeOffset.UtcNow));
if (scenario == "signin-taken")
{
    await backend.SignInAsync(new SignInRequest(TypedName(language, taken: true), null), CancellationToken.None);
}
else if (scenario is "board" or "top" or "today" or "unverified" or "stalls")
{
    // The board ranks verified scores, which a game's record earns: these are stored as verified outright.
    await using var store = new SqliteLeaderboardStore(Path.Combine(data, EmbeddedLeaderboard.FileName));
    var names = new[] { "Mira", "Tobias", "Luna", "Oskar", "Jas", "Pip", "Nadia", "Kenji", "Rafa", "Ines", "Bo", "Sunny" };
    for (var i = 0; i < 300; i++)
    {
        // One name as long as names go, next to the player's row, to show it clear of its score.
        // And a Japanese and a Korean name in the rows round the player's.
        var name = i switch
        {
            102 => "Bartholomew Quin",
            101 => "さくら ももこ",
            104 => "김민수",
            106 => "タナカ ユウキ",
            103 => "山田 太郎",
            _ => $"{names[i % names.Length]} {i}",
        };
        var player = await backend.SignInAsync(new SignInRequest(name, null), CancellationToken.None);
        await store.ReportAsync(board, player.PlayerId, 12_000 - (i * 37) - (i % 7 == 0 ? 0 : 5), verified: true, CancellationToken.None);

        // Today's challenge, played by one player in ten.
        if (i % 10 == 3)
        {
            await store.ReportAsync(today, player.PlayerId, 4_000 - (i * 11), verified: true, CancellationToken.None);
        }
    }

    var me = await backend.SignInAsync(new SignInRequest("Ada", null), CancellationToken.None);
    if (scenario == "unverified")
    {
        // Sent without its game's record, as a score kept before the game recorded its games: unranked, and it says why.
        await backend.ReportAsync(me.Token, board, new ReportRequest(8_200), CancellationToken.None);
    }
    else
    {
        await store.ReportAsync(board, me.PlayerId, scenario == "top" ? 11_990 : 8_200, verified: true, CancellationToken.None);
    }

    await store.ReportAsync(today, me.PlayerId, 2_950, verified: true, CancellationToken.None);
    identity.Write(me.Token);
}
else if (scenario == "unreachable")
{
    identity.Write("0123456789abcdef0123456789abcdef." + new string('A', 43));
}

var client = new LeaderboardClient(backend, identity, new ThreadPoolWork(), log, board);
var assets = new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets"));
var application = new ApplicationInfo("games.velmora.blocks", "Velmora", language, PlatformKind.Linux, data, new RecordingUrlOpener());
using var audio = new RaylibAudioDevice(assets, log);
var engine = new EngineContext(new EngineSetup(log, application, assets, new MemoryPreferences(), audio, new GameRandom(3), 540, 960));
var services = new GameServices { Analytics = new RecordingAnalytics(), Leaderboard = client };
if (scenario == "stalls")
{
    return Stalls.Measure(engine, services);
}

return RaylibHost.Run(engine, () =>
{
    var play = PlayScreen.Build(engine, services);
    engine.PointerDriver = new Script(engine, Stalls.LeaderboardOf(play), scenario, TypedName(language, taken: scenario == "signin-taken"), client);
}, window with { MaxFrames = 150, ScreenshotPath = args[1], FontSupplements = FaceGlyphs.Supplements(assets, GameText.Load(assets, language, log).Characters()) });

// The name typed on the sign-in screen: the longest kind in English, one in the language's own script otherwise.
static string TypedName(string language, bool taken) => language switch
{
    GameText.Japanese => "さくら ももこ",
    GameText.Korean => "김민수",
    _ => taken ? "Wilhelmina" : "Wilhelmina Grove",
};

// Port 0 lets the system pick a free port. The listener is disposed on return, so the address made
// from it is one where nothing is expected to answer.
static int FreePort()
{
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

// Presses the leaderboard button, types a name or picks the Today tab at set frames; the pointer stays up.
internal sealed class Script(EngineContext engine, LeaderboardManager leaderboard, string scenario, string name, IGamesServicesClient client) : IPointerDriver
{
    private int frame;

    public void Drive(Pointer pointer)
    {
        frame++;
        pointer.Feed(false, pointer.ScreenPosition);
        if (frame == 20)
        {
            leaderboard.OnShowLeaderBoard();
        }

        if (scenario == "today" && frame == 60)
        {
            ((LeaderboardScreens)client.Screens!).Board.ChooseTab(BoardPeriod.Day);
        }

        // A letter a frame, then Enter where the service is to answer.
        if (scenario.StartsWith("signin", StringComparison.Ordinal) && frame > 30 && frame - 31 < name.Length)
        {
            engine.Keyboard.Feed(name[(frame - 31)..(frame - 30)], "", [], 0);
        }

        if (scenario is "signin-taken" or "signin-busy" && frame == 31 + name.Length)
        {
            engine.Keyboard.Feed("", "", [EditKey.Enter], 0);
        }
    }
}

// The longest frame of the headless game loop while the leaderboard opens, the service answering
// from a worker thread: the main thread only asks and then fills the rows.
internal static class Stalls
{
    // The screen's leaderboard controller, as its game-over panel holds it.
    public static LeaderboardManager LeaderboardOf(GameplayControl play) => play.LosePopup.GetComponent<LosePopupControl>()!.leaderboard;

    public static int Measure(EngineContext engine, GameServices services)
    {
        var leaderboard = LeaderboardOf(PlayScreen.Build(engine, services));
        var host = new HeadlessHost(engine);
        host.Step(60);
        var longest = 0.0;
        var opened = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var frame = 0; frame < 240; frame++)
        {
            if (frame == 0)
            {
                leaderboard.OnShowLeaderBoard();
            }

            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step();
            longest = Math.Max(longest, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            Thread.Sleep(4);
        }

        var rows = ((Velmora.Ui.LeaderboardScreens)services.Leaderboard.Screens!).Board.Rows.Count;
        Console.WriteLine(System.FormattableString.Invariant($"opening the leaderboard ({rows} rows): longest frame {longest:F2} ms over 240 frames ({System.Diagnostics.Stopwatch.GetElapsedTime(opened).TotalSeconds:F1} s)"));
        return rows == 50 ? 0 : 1;
    }
}

// A service that refuses every sign-in as too busy, asking for 42 seconds.
internal sealed class BusyService(ILeaderboardBackend inner) : ILeaderboardBackend
{
    public Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation) =>
        throw new LeaderboardException(LeaderboardError.RateLimited, "too many requests", TimeSpan.FromSeconds(42));

    public Task<ReportReply> ReportAsync(string token, string board, ReportRequest request, CancellationToken cancellation) => inner.ReportAsync(token, board, request, cancellation);

    public Task<GameReply> IssueGameAsync(string token, string board, bool daily, CancellationToken cancellation) => inner.IssueGameAsync(token, board, daily, cancellation);

    public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) =>
        inner.ReadWindowAsync(board, playerId, rows, list, period, cancellation);

    public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) =>
        inner.ReadTopAsync(board, rows, list, period, cancellation);
}
