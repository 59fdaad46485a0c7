using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Graphics;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Skeletal;
using Velmora.Engine.Storage;
using Velmora.Engine.Ui;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>
/// One frame of the engine with the shipped cats standing on a canvas: their animation step, pose,
/// world transforms and draw commands, plus the bare frame around them (0 cats is that baseline).
/// A steady frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private FrameLoop loop = null!;

    [Params(0, 1, 6)]
    public int Cats { get; set; }

    /// <summary>"Idle" loops quietly; "happy2" played as a loop also switches pictures and fires events every cycle.</summary>
    [Params("Idle", "happy2")]
    public string Animation { get; set; } = "Idle";

    [GlobalSetup]
    public void Setup()
    {
        var application = new ApplicationInfo("bench.velmora", "Velmora", "en", PlatformKind.Linux, Path.GetTempPath(), new RecordingUrlOpener());
        var assets = new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        var engine = new EngineContext(new EngineSetup(new Log(), application, assets, new MemoryPreferences(), new RecordingAudioDevice(), new GameRandom(1), 1080, 1920));
        var atlas = SpriteAtlas.Load(assets, engine.Textures, "characters/cats.json");
        var canvas = engine.Scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        for (var id = 0; id < Cats; id++)
        {
            var holder = engine.Scene.Create("Cat" + id, canvas);
            holder.AddComponent<Widget>().SetAnchored(Vector2.Zero, new Vector2(180 + (id % 3 * 360), 400 + (id / 3 * 400)), new Vector2(300, 300));
            var view = holder.AddComponent(new SkeletonView { Data = SkeletonData.Load(assets, $"characters/cat_{id}.json", atlas), Scale = 100 });
            view.EventReceiver = static (_, _) => { };
            view.State.SetAnimation(Animation, loop: true);
        }

        loop = new FrameLoop(engine);
        for (var i = 0; i < 240; i++)
        {
            loop.RunFrame(1f / 60);
        }
    }

    [Benchmark]
    public int Frame()
    {
        loop.RunFrame(1f / 60);
        return loop.Renderer.DrawList.Count;
    }
}
