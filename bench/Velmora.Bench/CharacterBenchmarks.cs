using BenchmarkDotNet.Attributes;
using Velmora.Characters;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Engine.Ui;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Services;
using Velmora.Services.Leaderboard;
using Velmora.Ui;

namespace Velmora.Bench;

/// <summary>
/// Steady frames of the cats, built from the game's own skeleton files: the cat in use idling
/// beside the board (its events sounding on a silent device), and the character panel open,
/// as the game shows it (one preview running) and with all six previews running. Each frame is
/// the skeleton updates and the draw submission, no drawing.
/// </summary>
[MemoryDiagnoser]
public class CharacterBenchmarks
{
    private FrameLoop loop = null!;

    public enum Showing
    {
        CatInUse,
        PanelAsShown,
        PanelSixRunning,
    }

    [Params(Showing.CatInUse, Showing.PanelAsShown, Showing.PanelSixRunning)]
    public Showing What { get; set; }

    [Params(0, 5)]
    public int Cat { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var application = new ApplicationInfo("bench", "Velmora", "en", PlatformKind.Linux, Path.GetTempPath(), new RecordingUrlOpener());
        var engine = new EngineContext(new EngineSetup(new Log(), application, new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")), new MemoryPreferences(), new SilentAudioDevice(), new GameRandom(1), 1080, 1920));
        var game = new GameManager(engine) { dataSave = new DataSaveModule { LstCharacterActive = [true, true, true, true, true, true], IdCharacter = Cat } };

        var scene = engine.Scene;
        var services = scene.Create("Services");
        var audio = services.AddComponent(new AudioManager { game = game });
        foreach (var entry in AudioManager.ReadAuthoredList(engine))
        {
            audio.audioDic.TryAdd(entry.Type, entry.Clip);
        }

        var top = services.AddComponent<UITopControl>();
        top.TextStar = services.AddComponent<Text>();
        top.BgStar = services;

        // The play controller only lends its event handler and badge here; attached, it would start a whole game.
        var gameplay = new GameplayControl { NotificationCharacter = scene.Create("Badge"), topBar = top, audio = audio, game = game };

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var screen = canvas.CreateChild("Screen");
        screen.AddComponent<Widget>().Stretch();
        var starLayer = canvas.CreateChild("StarLayer").AddComponent(new Canvas { OverrideSorting = true, SortingOrder = 1 });
        var context = new PlayContext { Game = game, Audio = audio, Api = new API(), Leaderboard = new LeaderboardManager(engine, new RecordingGamesServices(), game) };
        var ui = CharacterUiBuilder.Build(screen, new GameAssets(engine), context, CharacterAssets.Load(engine), starLayer, top);
        gameplay.CharacterView = ui.View;
        gameplay.PanelChooseCharacter = ui.Panel;
        ui.Panel.NotificationCharacter = gameplay.NotificationCharacter;
        gameplay.SetCharacterHandle(Cat);

        if (What != Showing.CatInUse)
        {
            ui.Panel.GameObject.Show();
        }

        loop = new FrameLoop(engine);
        loop.RunFrame(1f / 80f);
        if (What == Showing.PanelSixRunning)
        {
            foreach (var button in ui.Panel.ListButtonCharacter)
            {
                button.GetChild(PanelChooseCharacter.PreviewChild).GameObject.GetComponent<Engine.Skeletal.SkeletonView>()!.TimeScale = 1;
            }
        }

        // Past the first cycles, so that every list has grown to its steady size.
        for (var i = 0; i < 800; i++)
        {
            loop.RunFrame(1f / 80f);
        }
    }

    [Benchmark]
    public void SteadyFrame() => loop.RunFrame(1f / 80f);

}
