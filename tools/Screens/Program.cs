/*
 * Runs the game for a set number of frames under one named scenario and saves a picture of its
 * window. The command line picks a Scenario, which writes a saved game into in-memory preferences
 * before the engine is made and the play screen is built over it. From then on ScriptedPointer
 * counts frames, runs the scenario's per-frame action and feeds the mouse, while ScriptedKeys
 * replaces the keyboard when the scenario has keys. For the signed-in scenarios DailyToItsEnd
 * watches the game from inside the scene and ends the run itself, long before the frame limit.
 */
using System.Numerics;
using Velmora;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Language;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Services;
using Velmora.Services.Ads;
using Velmora.Services.Analytics;
using Velmora.Services.Leaderboard;

// Takes screenshots of the play screen in set situations, in a real window, so that each
// screen can be looked at as a player would see it.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Screens SCENARIO OUTPUT.png [FRAMES] [--window WxH | --fullscreen] [--language en|ja|ko]   (tutorial, drag, drag-top, clear, clear-reduced, pause, restart, statistics, statistics-empty, settings, settings-switch, settings-cycle, symbols, sound-switch, no-browser, rate, focus, hover, share, gameover, gameover-best, gameover-watch, watching, daily-reason, daily-end, daily-today, cats, play, advert-banner, advert-full, advert-rewarded)");
    return 2;
}

var scenario = Scenario.Named(args[0]);
var window = new RaylibOptions();
var language = GameText.English;
// Options come after the two fixed arguments, and a later one overrides an earlier one. Whatever
// is not a known option with its value is read as the frame count, so a misspelt option, or a last
// "--window" without a size, ends in a FormatException.
for (var a = 2; a < args.Length; a++)
{
    if (args[a] == "--fullscreen")
    {
        window = window with { Fullscreen = true, ScreenshotWholeWindow = true };
    }
    else if (args[a] == "--window" && a + 1 < args.Length)
    {
        // The ++ steps over the value, which the next round would otherwise read as a frame count.
        // "1280x720" splits into 1280 and 720; the separator is a lower-case x.
        var size = args[++a].Split('x');
        window = window with { WindowWidth = Number(size[0]), WindowHeight = Number(size[1]), ScreenshotWholeWindow = true };
    }
    else if (args[a] == "--language" && a + 1 < args.Length)
    {
        language = args[++a];
    }
    else
    {
        scenario = scenario with { Frames = Number(args[a]) };
    }
}

var log = new Log();
log.AddSink(new ConsoleLogSink());
// Looked up beside the program, so the tool can be started from any working folder.
var assets = new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets"));
// Held in memory, so a run starts from what Prepare writes and from no save left by an earlier
// run.
var preferences = new MemoryPreferences();
scenario.Prepare(preferences);
var application = new ApplicationInfo("games.velmora.blocks", "Velmora", "en", PlatformKind.Linux, Path.GetTempPath(), new RecordingUrlOpener { Refuses = scenario.Name == "no-browser" });
using var audio = new RaylibAudioDevice(assets, log);
var engine = new EngineContext(new EngineSetup(log, application, assets, preferences, audio, new GameRandom(3), 540, 960));
// The advert scenarios draw the house adverts the desktop build ships; the others show no adverts.
// The daily challenge's end is played on a service in the process, on a folder of its own, signed in before.
var serviceFolder = scenario.SignedIn ? Directory.CreateTempSubdirectory("velmora-screens-") : null;
var services = new GameServices
{
    Analytics = new RecordingAnalytics(),
    Adverts = scenario.Name.StartsWith("advert", StringComparison.Ordinal) ? new HouseAdNetwork(assets) : null,
    Leaderboard = serviceFolder is null ? new RecordingGamesServices() : DailyToItsEnd.SignedInClient(serviceFolder.FullName, log),
};
var playerSettings = PlayerSettingsStore.InMemory(new PlayerSettings { Language = language, ColourBlindSymbols = scenario.Symbols, ReducedMotion = scenario.ReducedMotion });
var statistics = StatisticsStore.InMemory(log);
// "statistics-empty" opens the same panel but skips this step, so its store stays without games.
if (scenario.Name == "statistics")
{
    Scenario.RecordGames(statistics);
}

// The scene is built in the callback, and in this order: the pointer script and the daily
// component both need the finished play screen. The font supplements are worked out from the
// characters of the language chosen on the command line, and the host's result becomes the exit
// code.
return RaylibHost.Run(engine, () =>
{
    var play = PlayScreen.Build(engine, services, statistics: statistics, playerSettings: playerSettings);
    engine.PointerDriver = new ScriptedPointer(engine, play, scenario);
    if (scenario.SignedIn)
    {
        engine.Scene.Create("DailyToItsEnd").AddComponent(new DailyToItsEnd { play = play, dayBoard = scenario.DayBoard });
    }

    if (scenario.Keys.Length > 0)
    {
        engine.KeyDriver = new ScriptedKeys(scenario.Keys);
    }
}, window with { MaxFrames = scenario.Frames, ScreenshotPath = args[1], FontSupplements = FaceGlyphs.Supplements(assets, GameText.Load(assets, language, log).Characters()) });

// The invariant culture keeps the arguments' meaning the same on every machine; text that is no
// whole number throws.
static int Number(string text) => int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

/// <summary>
/// Rows are eight strings of eight, top row first, with '#' for a filled cell; null means no saved
/// game at all. Pieces holds one id for each of the three slots, negative for an empty slot. A Drag
/// presses at From and is released at To, so To is the first frame with the button up. Frames count
/// from 1, so a SwitchTapAt of 0 means no tap.
/// </summary>
internal sealed record Scenario(string Name, int Frames, string[]? Rows, int[] Pieces, Action<GameplayControl, int>? OnFrame, (int From, int To, int Slot, int X, int Y)? Drag, int Stars = 0, int Best = 1240, int SwitchTapAt = 0, bool Symbols = false, bool ReducedMotion = false)
{
    /// <summary>Signed in before on a service in the process, whose daily challenge the bot plays out.</summary>
    public bool SignedIn { get; init; }

    /// <summary>After the daily challenge's end, its trophy is pressed: the shot shows the leaderboard's Today tab.</summary>
    public bool DayBoard { get; init; }

    /// <summary>A widget of the pause panel the mouse rests over, from the panel's showing on.</summary>
    public string? HoverOver { get; init; }

    /// <summary>Keys pressed at given frames, instead of the keyboard's.</summary>
    public (int Frame, EditKey Key)[] Keys { get; init; } = [];

    // Every colour in runs of its own, for the colour-blind symbols.
    private static readonly string[] Colours =
    [
        "........",
        "#######.",
        "#######.",
        ".#######",
        ".#######",
        "#######.",
        "........",
        "#####...",
    ];

    /// <summary>
    /// The bottom row lacks only x = 5, 6 and 7, and "drag" and "clear" aim at (6, 7), the middle
    /// of that gap.
    /// </summary>
    private static readonly string[] Corner =
    [
        "........",
        "..##....",
        "..##....",
        "........",
        "#......#",
        "##....##",
        "###..###",
        "#####...",
    ];

    /// <summary>
    /// The pattern is broken at (7, 7), which is left empty. Once the drag to (7, 7) fills that
    /// cell, no two empty cells share an edge and no row or column is full, which is what brings
    /// the game-over scenarios to their end.
    /// </summary>
    private static readonly string[] Checkered =
    [
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#..",
    ];

    /// <summary>
    /// The frame count decides which moment is shown. "drag" stops at 60 with a release set for
    /// 200, so the piece is still held; "clear" releases at 50 and stops at 57, seven frames into
    /// what follows. The 100,000 of the daily scenarios is only an upper limit, as DailyToItsEnd
    /// quits earlier.
    /// </summary>
    public static Scenario Named(string name) => name switch
    {
        "tutorial" => new(name, 150, null, [], null, null),
        "play" => new(name, 60, Corner, [3, 9, 21], null, null, 12),
        "drag" => new(name, 60, Corner, [3, 9, 21], null, (20, 200, 0, 6, 7), 12),
        "drag-top" => new(name, 60, Corner, [3, 9, 21], null, (20, 200, 0, 5, -2), 12),
        "clear" => new(name, 57, Corner, [3, 9, 21], null, (20, 50, 0, 6, 7), 12),
        "clear-reduced" => new(name, 57, Corner, [3, 9, 21], null, (20, 50, 0, 6, 7), 12, ReducedMotion: true),
        "settings" => new(name, 60, Corner, [3, 9, 21], (c, f) => { ShowAt(f, 20, c.PausePopup); if (f == 26) { c.PausePopup.GetComponent<Velmora.Ui.PanelPauseControl>()!.ButtonSettings(); } }, null, 12),
        // The settings, and at frame 40 the language button pressed: the next language shows in the running window.
        // settings-cycle presses it every 15 frames, 40 times (ten rounds of the four choices), for the memory a change leaves.
        "settings-switch" or "settings-cycle" => new(name, name == "settings-switch" ? 120 : 700, Corner, [3, 9, 21], (c, f) =>
        {
            // The steps build on each other: the pause panel shows at 20, its settings open at 26,
            // and only then is SettingsPopup used, from 40 on.
            ShowAt(f, 20, c.PausePopup);
            var pause = c.PausePopup.GetComponent<Velmora.Ui.PanelPauseControl>()!;
            if (f == 26)
            {
                pause.ButtonSettings();
            }
            else if (f == 40 || (name == "settings-cycle" && f > 40 && f <= 40 + (39 * 15) && (f - 40) % 15 == 0))
            {
                // For settings-cycle the presses fall on frames 40, 55, 70 and so on to 625, which
                // leaves 75 of the 700 frames after the last one.
                pause.SettingsPopup!.GetComponent<Velmora.Ui.PanelSettingsControl>()!.ButtonLanguage();
            }
        }, null, 12),
        "symbols" => new(name, 60, Colours, [3, 9, 21], null, null, 12, Symbols: true),
        "pause" => new(name, 60, Corner, [3, 9, 21], (c, f) => ShowAt(f, 20, c.PausePopup), null, 12),
        "sound-switch" => new(name, 60, Corner, [3, 9, 21], (c, f) => ShowAt(f, 20, c.PausePopup), null, 12, SwitchTapAt: 40),
        "no-browser" => new(name, 60, Corner, [3, 9, 21], (c, f) => { ShowAt(f, 20, c.PausePopup); if (f == 30) { c.PausePopup.GetComponent<Velmora.Ui.PanelPauseControl>()!.BPolicy(); } }, null, 12),
        "statistics" or "statistics-empty" => new(name, 60, Corner, [3, 9, 21], (c, f) => { ShowAt(f, 20, c.PausePopup); if (f == 30) { c.PausePopup.GetComponent<Velmora.Ui.PanelPauseControl>()!.ButtonStatistics(); } }, null, 12),
        "rate" => new(name, 60, Corner, [3, 9, 21], (c, f) => ShowAt(f, 20, c.RatePopup), null, 12),
        "hover" => new(name, 60, Corner, [3, 9, 21], (c, f) => ShowAt(f, 20, c.PausePopup), null, 12) { HoverOver = "Card/Restart" },
        "focus" => new(name, 60, Corner, [3, 9, 21], (c, f) => ShowAt(f, 20, c.PausePopup), null, 12) { Keys = [(40, EditKey.Down), (44, EditKey.Down)] },
        "restart" => new(name, 60, Corner, [3, 9, 21], (c, f) => { ShowAt(f, 20, c.PausePopup); if (f == 30) { c.PausePopup.GetComponent<Velmora.Ui.PanelPauseControl>()!.ButtonRestart(); } }, null, 12),
        "share" => new(name, 760, Checkered, [0, 10, -1], (c, f) => { if (f == 700) { c.LosePopup.GetComponent<Velmora.Ui.LosePopupControl>()!.BShareClick(); } }, (20, 40, 0, 7, 7), 3),
        "cats" => new(name, 90, Corner, [3, 9, 21], (c, f) => { if (f == 20) { c.topBar.ChooseCharacter(); } }, null, 42),
        "gameover" => new(name, 700, Checkered, [0, 10, -1], null, (20, 40, 0, 7, 7), 3),
        "gameover-best" => new(name, 700, Checkered, [0, 10, -1], null, (20, 40, 0, 7, 7), 3, Best: 300),
        "gameover-watch" => new(name, 700, Checkered, [0, 10, -1], (c, _) => KeepLastGame(c), (20, 40, 0, 7, 7), 3),
        "daily-reason" => new(name, 60, Corner, [3, 9, 21], (c, f) => { ShowAt(f, 20, c.PausePopup); if (f == 30) { c.PausePopup.GetComponent<Velmora.Ui.PanelPauseControl>()!.ButtonDaily(); } }, null, 12),
        "daily-end" or "daily-today" => new(name, 100_000, Checkered, [0, 10, -1], (c, f) => { if (f == 700) { c.LosePopup.GetComponent<Velmora.Ui.LosePopupControl>()!.BDailyClick(); } }, (20, 40, 0, 7, 7), 3) { SignedIn = true, DayBoard = name == "daily-today" },
        "watching" => new(name, 790, Checkered, [0, 10, -1], (c, f) => { KeepLastGame(c); if (f == 700) { c.LosePopup.GetComponent<Velmora.Ui.LosePopupControl>()!.bWatch.Click(); } }, (20, 40, 0, 7, 7), 3),
        "advert-banner" => new(name, 260, Corner, [3, 9, 21], (c, f) => { if (f == 240) { CloseAdvert(c); } }, null, 12),
        "advert-full" => new(name, 260, Corner, [3, 9, 21], (c, f) => { if (f == 30) { c.api.ShowFull(null); } }, null, 12),
        "advert-rewarded" => new(name, 200, Corner, [3, 9, 21], (c, f) => { if (f == 30) { c.api.ShowVideo(null); } }, null, 12),
        _ => throw new ArgumentException($"unknown scenario {name}"),
    };

    /// <summary>
    /// Has to run before the play screen is built, since the saved game stored here is what the
    /// scenario starts from. Without rows nothing is stored.
    /// </summary>
    public void Prepare(IPreferences preferences)
    {
        if (Rows is null)
        {
            return;
        }

        var record = DataSaveModule.PastTutorial();
        record.isLoginedGoogle = SignedIn;
        record.Star = Stars;
        record.bestScore = Best;
        record.LstCharacterActive[2] = true;
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // The text is read row by row, but the record stores column by column: x = 2, y =
                // 1 goes to index 17. Colours run from 0 to 5, or to 6 with symbols. A filled cell
                // can have colour 0 too, as (0, 6) of Corner does (12 % 6), so only the board
                // array tells filled from empty.
                var filled = Rows[y][x] == '#';
                record.board[(x * 8) + y] = filled ? 1 : 0;
                record.boardColor[(x * 8) + y] = filled ? Symbols ? (x + y) % 7 : (x + (2 * y)) % 6 : 0;
            }
        }

        // Slots get colours 1 to 3, or 4 to 6 with symbols. An id of -1 is stored as it is and its
        // slot marked invisible.
        for (var slot = 0; slot < 3; slot++)
        {
            record.startIds[slot] = Pieces[slot];
            record.startBlockColor[slot] = Symbols ? slot + 4 : slot + 1;
            record.startBlockVisible[slot] = Pieces[slot] >= 0 ? 1 : 0;
        }

        record.currentScore = 326;
        preferences.SetString(GameManager.DataSaveKey, RecordJson.Write(record, SaveJsonContext.Default.DataSaveModule));
    }

    // Eighty games whose scores wander upwards, as a player's do.
    public static void RecordGames(StatisticsStore statistics)
    {
        // A fixed seed and start time give the same games on every run. Scores of the first game
        // fall in 200 to 1099, those of the last in 1148 to 2047; at five hours apart, the games
        // span about sixteen days.
        var random = new Random(5);
        for (var game = 0; game < 80; game++)
        {
            var score = 200 + (game * 12) + random.Next(0, 900);
            statistics.Record(new FinishedGame(new DateTime(2026, 12, 1).AddHours(game * 5), score, score / 40, score / 9, random.Next(0, 6), game % 6, 120 + (score / 4), game));
        }
    }

    // The restored game that ends here is not recorded, so its end drops the kept record: one
    // without moves (its first deal only) is kept again, so the game-over panel offers to watch it.
    private static void KeepLastGame(GameplayControl control)
    {
        // Called on every frame, because a record written once beforehand would be dropped at the
        // game's end. The key check makes it write only when the record is missing.
        var preferences = control.Engine.Preferences;
        if (!preferences.HasKey(Velmora.Session.GameSession.LastGameRecordKey))
        {
            preferences.SetString(Velmora.Session.GameSession.LastGameRecordKey, Convert.ToBase64String(new Velmora.Board.GameRecord(1, 0).ToBytes()));
        }
    }

    // The start's full-screen advert covers the banner: close it as the player would.
    private static void CloseAdvert(GameplayControl control)
    {
        var adverts = new List<Velmora.Ui.HouseAdverts>();
        control.Engine.Scene.FindAll(adverts);
        // Expects at least one advert in the scene, as an empty list throws here; an advert with
        // no close button showing is left alone.
        adverts[0].VisibleCloseButton?.Click();
    }

    /// <summary>
    /// Acts on the one matching frame only, so a panel closed later is not opened again.
    /// </summary>
    private static void ShowAt(int frame, int at, Velmora.Engine.Scenes.GameObject panel)
    {
        if (frame == at)
        {
            panel.Show();
        }
    }
}

/// <summary>
/// Counts its own calls from 1 and feeds the keyboard each time, with an empty list on frames that
/// have no key. Keys set for the same frame arrive in the order of the array.
/// </summary>
internal sealed class ScriptedKeys((int Frame, EditKey Key)[] keys) : IKeyDriver
{
    private int frame;

    public void Drive(Keyboard keyboard)
    {
        frame++;
        keyboard.Feed("", "", [.. keys.Where(k => k.Frame == frame).Select(static k => k.Key)], 0);
    }
}

/// <summary>
/// Each call runs the scenario's action first and then feeds the pointer exactly once, by the first
/// case that applies: the tap, the hover, the idle pointer or the drag.
/// </summary>
internal sealed class ScriptedPointer(EngineContext engine, GameplayControl control, Scenario scenario) : IPointerDriver
{
    private int frame;

    public void Drive(Pointer pointer)
    {
        frame++;
        scenario.OnFrame?.Invoke(control, frame);
        if (frame == scenario.SwitchTapAt)
        {
            // A quick tap on the sound switch's knob: pressed and released between two frames.
            var knob = control.PausePopup.Find("Card/Sound/On")!.GetComponent<Velmora.Engine.Ui.Widget>()!.DrawnPivot;
            // The button is already up when the frame is read, so held is false and the two flags
            // alone carry the tap.
            pointer.Feed(false, knob + new Vector2(40, 0), pressed: true, released: true);
            return;
        }

        if (scenario.HoverOver is { } path && control.PausePopup.ActiveInHierarchy)
        {
            // The widget is looked up on each frame, so the mouse stays on it if the panel moves.
            pointer.Feed(false, control.PausePopup.Find(path)!.GetComponent<Velmora.Engine.Ui.Widget>()!.DrawnPivot);
            return;
        }

        if (scenario.Drag is not { } drag || frame < drag.From)
        {
            // Before the drag, or without one, the pointer rests where it was with the button up.
            pointer.Feed(false, pointer.ScreenPosition);
            return;
        }

        var held = frame < drag.To;
        // Read anew on each frame, so the path starts from wherever the block is now; the pointer
        // is sure to be on the target only once progress reaches 1.
        var start = control.listStartBlock[drag.Slot].Transform.Position;
        // A negative row is that many cells above the board's top row: over the top bar.
        var target = control.grids[drag.X, Math.Max(drag.Y, 0)].Transform.Position + new Vector3(0, Math.Max(-drag.Y, 0), 0) - control.HeldLift;
        // The move takes 16 frames: from 20, it is half done at 28 and complete at 36. A drag's To
        // must be no earlier than that, or the piece is let go on the way.
        var progress = Math.Clamp((frame - drag.From) / 16f, 0, 1);
        var world = frame == drag.From ? start : Vector3.Lerp(start, target, progress);
        pointer.Feed(held, engine.Camera.WorldToScreen(world));
    }
}

// Plays the daily challenge out with the bot at eight times the speed, once it has begun, and
// ends the run a moment after its game-over panel has read the rank, or after its trophy has
// opened the day's board.
internal sealed class DailyToItsEnd : Velmora.Engine.Scenes.Component
{
    public GameplayControl play = null!;
    public bool dayBoard;
    private Velmora.Autoplay.AutoplayPilot? pilot;
    /// <summary>
    /// -1 until the daily game has ended, then the number of updates in which the game-over panel
    /// allowed a replay. Being 0 or more also keeps a second pilot from being attached.
    /// </summary>
    private int shownFrames = -1;

    /// <summary>
    /// Signs in and writes the token to the identity file before the client is made on that same
    /// identity, so the game finds a player already signed in. The wait blocks, as this runs before
    /// the window opens.
    /// </summary>
    public static IGamesServicesClient SignedInClient(string folder, Log log)
    {
        var board = Velmora.Services.GPGSIds.leaderboard_highscore;
        var service = new EmbeddedLeaderboard(folder, [board]);
        var identity = new IdentityFile(folder, EmbeddedLeaderboard.FileName);
        identity.Write(service.SignInAsync(new Velmora.Leaderboard.SignInRequest("Ada", null), CancellationToken.None).GetAwaiter().GetResult().Token);
        return new LeaderboardClient(service, identity, new ThreadPoolWork(), log, board);
    }

    /// <summary>
    /// Moves through three stages: wait for the daily game with its game-over panel closed, let the
    /// pilot play until that panel shows, then count updates until the end. The restored game that
    /// ends first is not a daily one, so its panel starts nothing.
    /// </summary>
    protected override void OnUpdate()
    {
        var lose = play.LosePopup.GetComponent<Velmora.Ui.LosePopupControl>()!;
        if (pilot is null && shownFrames < 0 && play.session.IsDaily && !play.LosePopup.ActiveSelf)
        {
            pilot = Velmora.Autoplay.AutoplayPilot.Attach(Engine, play, Velmora.Autoplay.AutoplayPace.Fast, 7);
            Engine.Clock.TimeScale = 8;
        }
        else if (pilot is not null && play.LosePopup.ActiveSelf)
        {
            // Back to normal speed, with pilot and pointer driver gone, so that nothing presses
            // the panel while it is being shown.
            Engine.Clock.TimeScale = 1;
            Engine.PointerDriver = null;
            pilot.GameObject.Destroy();
            pilot = null;
            shownFrames = 0;
        }
        else if (shownFrames >= 0 && lose.canReplay && ++shownFrames == 40 && dayBoard)
        {
            // The condition above does the counting as well. With dayBoard, the 40th update opens
            // the leaderboard and the count goes on; without it, the 40th falls through to the
            // next branch and quits in the same update.
            lose.BLeaderboardClick();
        }
        else if (shownFrames == (dayBoard ? 160 : 40))
        {
            // With dayBoard this comes at 160, which gives the opened leaderboard 120 more updates
            // to fill and settle.
            Engine.Application.Quit();
        }
    }
}
