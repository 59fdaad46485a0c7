/*
 * Runs the watch of a finished game through the whole play screen, on a headless host whose
 * preferences are files in a temporary folder. PlayToTheGameOverPanel lets the bot finish one
 * recorded game and then removes the bot; each test starts the watch from the panel's button and
 * steps the host until the watch is over. Files, offers and analytics noted beforehand are
 * compared afterwards to show that the player's game is untouched. The other checks cover the ways
 * out and the speed control.
 */
using Velmora.Autoplay;
using Velmora.Board;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Engine.Ui;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Services;
using Velmora.Services.Analytics;
using Velmora.Tests.TestSupport;
using Velmora.Ui;

namespace Velmora.Tests.Replay;

public sealed class WatchTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own folder, which Dispose
    /// deletes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-watch-").FullName;
    private readonly RecordingAnalytics analytics = new();
    private readonly List<GameRecord> recorded = [];
    private readonly EngineContext engine;
    private readonly HeadlessHost host;
    private readonly GameplayControl play;

    public WatchTests()
    {
        var log = new Log();
        var application = new ApplicationInfo("test.velmora", "Velmora", "en", PlatformKind.Linux, folder, new RecordingUrlOpener());
        engine = new EngineContext(new EngineSetup(
            log, application, new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")), new FilePreferences(folder, log),
            new RecordingAudioDevice(), new GameRandom(11), 1080, 1920, new FixedWallClock(GameWorld.Now)));
        host = new HeadlessHost(engine);
        play = PlayScreen.Build(engine, new GameServices { Analytics = analytics });
        // Subscribed for the whole test, so a game recorded by the watch would be added to the
        // list and fail the Assert.Single that follows it.
        play.session.GameRecorded += recorded.Add;
    }

    private GameWatch Watch => (GameWatch)play.watcher!;

    private LosePopupControl LosePanel => play.LosePopup.GetComponent<LosePopupControl>()!;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_game_watched_from_the_game_over_panel_plays_out_to_the_record_and_stores_nothing()
    {
        var record = PlayToTheGameOverPanel();
        // Taken once the panel has settled, so what the finished game stored is already part of
        // the baseline.
        var stored = StoredFiles();
        var events = analytics.Events.Count;
        var lose = LosePanel;
        Assert.True(lose.bWatch.GameObject.ActiveSelf);

        lose.BWatchClick();
        Assert.True(Watch.IsWatching);
        Assert.False(lose.GameObject.ActiveSelf);
        StepWhile(() => Watch.IsWatching);

        var end = Watch.LastEnd!;
        Assert.False(end.Left);
        Assert.True(end.MatchesRecord, $"watched {end.Score}, {end.Replay}");
        Assert.Equal(record.FinalScore, end.Score);

        // The player is back where they were: the panel with its final score, over an empty board.
        Assert.True(lose.GameObject.ActiveSelf);
        Assert.Equal(record.FinalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), lose.tScore.Value);
        Assert.True(play.session.IsOver);
        Assert.Equal(0UL, play.session.Board.Occupied);
        // Two more seconds give a delayed save or event time to appear before the comparison.
        host.StepSeconds(2);
        Assert.Equal(stored, StoredFiles());
        Assert.Equal(events, analytics.Events.Count);
        Assert.Single(recorded);
    }

    [Theory]
    [InlineData("Esc")]
    [InlineData("the back button")]
    public void Esc_or_the_back_button_leaves_the_watch_for_the_player_game_without_opening_the_quit_panel(string wayOut)
    {
        var record = PlayToTheGameOverPanel();
        var stored = StoredFiles();
        var offers = play.session.Offers.ToArray();
        LosePanel.BWatchClick();
        // Waits for the watch's first piece, so that it is left in mid-game with a board that
        // differs from the player's.
        StepWhile(() => play.session.PiecesPlaced == 0);

        Assert.True(Watch.strip.ActiveSelf);
        if (wayOut == "Esc")
        {
            host.PressKey(EditKey.Escape);
        }
        else
        {
            // The player's own pointer, which the bot stands in for, still reaches the way out.
            host.PressScreen(Watch.back.GameObject.GetComponent<Widget>()!.DrawnPivot);
            // The step between press and release lets the engine see the pointer held down.
            host.Step();
            host.Release();
        }

        StepWhile(() => Watch.IsWatching);

        Assert.True(Watch.LastEnd!.Left);
        Assert.True(LosePanel.GameObject.ActiveSelf);
        Assert.False(play.QuitGamePopup.ActiveSelf);
        // Neither the keyboard nor the pointer may stay taken once the watch is left.
        Assert.Null(engine.Keyboard.Capture);
        Assert.Null(engine.PointerDriver);
        Assert.False(Watch.strip.ActiveSelf);
        Assert.Equal(offers, play.session.Offers);
        Assert.Equal(record.FinalScore, play.session.Score);
        Assert.Equal(stored, StoredFiles());

        // The panel pops in again as it first did, to its full size over its veil.
        host.StepSeconds(PanelMotion.Seconds + 0.1f);
        var panel = LosePanel.GameObject;
        Assert.Equal(1, panel.Find("Card")!.Transform.LocalScale.X, 3);
        Assert.Equal(0.6f, panel.Find("Veil")!.GetComponent<Image>()!.Color.A, 3);
    }

    [Fact]
    public void Tab_and_the_speed_button_watch_at_2x_and_4x_and_the_players_game_comes_back_at_1x()
    {
        var record = PlayToTheGameOverPanel();
        LosePanel.BWatchClick();
        host.Step();
        Assert.Equal(1, engine.Clock.TimeScale);

        host.PressKey(EditKey.Tab);
        host.Step();
        Assert.Equal(2, engine.Clock.TimeScale);

        // The player's own pointer, which the bot stands in for, reaches the speed button too.
        host.PressScreen(Watch.speed.GameObject.GetComponent<Widget>()!.DrawnPivot);
        host.Step();
        host.Release();
        host.Step();
        // The key went from 1 to 2 and the button goes on from there to 4, so both turn the same
        // setting.
        Assert.Equal(4, engine.Clock.TimeScale);
        Assert.Equal("4x", Watch.tSpeed.Value);

        StepWhile(() => Watch.IsWatching);
        // Four times the speed must not change the outcome: the watch still ends on the recorded
        // score.
        Assert.True(Watch.LastEnd!.MatchesRecord);
        Assert.Equal(record.FinalScore, Watch.LastEnd.Score);
        Assert.Equal(1, engine.Clock.TimeScale);
    }

    // The first game after the guided one is played by the bot to the panel's count-up end.
    private GameRecord PlayToTheGameOverPanel()
    {
        var pilot = AutoplayPilot.Attach(engine, play, AutoplayPace.Fast, 5);
        StepWhile(() => recorded.Count == 0);
        // The bot is taken off the pointer and destroyed as soon as the game is recorded, or it
        // could press on in the panel and start another game.
        engine.PointerDriver = null;
        pilot.GameObject.Destroy();
        // An active panel is not enough: canReplay must be set as well before the tests press its
        // buttons.
        StepWhile(() => !(play.LosePopup.ActiveSelf && LosePanel.canReplay));
        Assert.Empty(pilot.Report.Errors);
        return Assert.Single(recorded);
    }

    /// <summary>
    /// Steps while the condition holds, for at most 4000 rounds. The closing assert makes a timeout
    /// fail, and as it evaluates the condition once more, the condition must have no side effects.
    /// </summary>
    private void StepWhile(Func<bool> condition)
    {
        for (var step = 0; step < 4000 && condition(); step++)
        {
            host.Step(10);
        }

        Assert.False(condition());
    }

    /// <summary>
    /// Maps relative paths to file contents, so comparing two snapshots reveals a file that was
    /// added, removed or changed.
    /// </summary>
    private Dictionary<string, string> StoredFiles() =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(path => Path.GetRelativePath(folder, path), path => Convert.ToBase64String(File.ReadAllBytes(path)));
}
