/*
 * Plays the guided first game with an autoplay pilot, abandons that run and starts another on the
 * same folder to see what survived. Open builds a complete engine and play screen for each run, so
 * the files in the folder are all that passes between them. One test stops after the tutorial and
 * expects the same record to resume; the other stops inside it and expects a new, empty, recorded
 * game.
 */
using Velmora.Autoplay;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Services;
using Velmora.Services.Analytics;
using Velmora.Tests.TestSupport;
using Velmora.Tutorial;

namespace Velmora.Tests.Scenes;

/// <summary>A first run killed during the guided game: the next run's first game is recorded all the same.</summary>
public sealed class TutorialKillTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-tutorial-kill-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_kill_in_the_first_game_after_the_tutorial_resumes_it_recorded()
    {
        var (engine, host, play) = Open();
        var pilot = AutoplayPilot.Attach(engine, play, AutoplayPace.Fast, 3);
        // The tutorial's three pieces, then two of the first game's, whose totals count from the tutorial's end.
        for (var frame = 0; frame < 4000 && (((TutorialControl)play.tutorial).isShowingTutorial || play.session.Record is null || play.session.PiecesPlaced < 2); frame++)
        {
            host.Step();
        }

        // The pilot is detached before the last second, so no more pieces are placed and the
        // record read next is the one the following run should find.
        engine.PointerDriver = null;
        pilot.GameObject.Destroy();
        host.StepSeconds(1);
        var record = play.session.Record;
        Assert.NotNull(record);
        Assert.Equal(Velmora.Board.RecordStart.AfterTutorial, record.Start);
        var (_, nextHost, next) = Open();
        nextHost.Step(20);

        // Base64 makes the whole record comparable as one string, and a run that resumed nothing
        // gives null, which fails the comparison instead of throwing.
        Assert.Equal(Convert.ToBase64String(record.ToBytes()), next.session.Record is { } resumed ? Convert.ToBase64String(resumed.ToBytes()) : null);
        Assert.Equal(play.session.Score, next.session.Score);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_kill_during_the_tutorial_leaves_the_next_run_a_recorded_first_game(int stepsPlayed)
    {
        var (engine, host, play) = Open();
        var pilot = AutoplayPilot.Attach(engine, play, AutoplayPace.Fast, 3);
        // With 0 steps the loop never runs and the tutorial is left just as Open started it. The
        // limit of 4000 frames turns a stuck pilot into a failed assertion below instead of an
        // endless loop.
        for (var frame = 0; frame < 4000 && ((TutorialControl)play.tutorial).count < stepsPlayed; frame++)
        {
            host.Step();
        }

        Assert.Equal(stepsPlayed, ((TutorialControl)play.tutorial).count);
        Assert.True(((TutorialControl)play.tutorial).isShowingTutorial);
        engine.PointerDriver = null;
        pilot.GameObject.Destroy();
        host.StepSeconds(1);

        // Killed here: the next run opens the same folder.
        var (_, nextHost, next) = Open();
        nextHost.Step(20);

        Assert.False(((TutorialControl)next.tutorial).isShowingTutorial);
        Assert.NotNull(next.session.Record);
        Assert.Equal(0, next.session.Score);
        // An empty board shows that pieces placed in the guided game were not carried over.
        Assert.Equal(0UL, next.session.Board.Occupied);
    }

    /// <summary>
    /// The fixed random seed and clock keep runs repeatable. The first step is taken here, so
    /// callers receive a screen that has already had a frame.
    /// </summary>
    private (EngineContext Engine, HeadlessHost Host, GameplayControl Play) Open()
    {
        var log = new Log();
        var application = new ApplicationInfo("test.velmora", "Velmora", "en", PlatformKind.Linux, folder, new RecordingUrlOpener());
        var engine = new EngineContext(new EngineSetup(
            log, application, new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")), new FilePreferences(folder, log),
            new RecordingAudioDevice(), new GameRandom(11), 1080, 1920, new FixedWallClock(GameWorld.Now)));
        var host = new HeadlessHost(engine);
        var play = PlayScreen.Build(engine, new GameServices { Analytics = new RecordingAnalytics() });
        host.Step();
        return (engine, host, play);
    }
}
