/*
 * Builds a synthetic scene in code and times single frames of it, so the cost measured is the
 * engine's own and not that of game rules or saved data. The setup lays out a board, four pieces
 * and a canvas of widgets, hands the engine to one frame loop and runs a few frames to warm it up.
 * Both benchmarks then advance that same loop, so scene time carries on from call to call and is
 * never reset between them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Graphics;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Engine.Ui;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>
/// One steady frame of the engine with the play screen's count of objects: 64 cells with three
/// layers, four pieces of 25 cells, about 30 widgets, an animator running. Lifecycle dispatch,
/// sequences, tweens, animations and, in <see cref="WindowFrame"/>, draw submission; no drawing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private FrameLoop loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var application = new ApplicationInfo("bench", "Velmora", "en", PlatformKind.Linux, Path.GetTempPath(), new RecordingUrlOpener());
        var engine = new EngineContext(new EngineSetup(new Log(), application, new AssetStore(AppContext.BaseDirectory), new MemoryPreferences(), new RecordingAudioDevice(), new GameRandom(1), 1080, 1920));
        var sprite = new Sprite("cell", 0, new RectF(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128, Vector4.Zero);
        var scene = engine.Scene;
        var board = scene.Create("Board");
        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                // Centres the grid on the board's origin: cell (0, 0) sits at (-3.5, 3.5) and cell
                // (7, 7) at (3.5, -3.5), so y grows downwards in the grid.
                var cell = board.CreateChild("Cell", new Vector3(x - 3.5f, 3.5f - y, 0));
                cell.AddComponent<SpriteRenderer>().Sprite = sprite;
                var block = cell.CreateChild("Block");
                block.AddComponent<SpriteRenderer>().Sprite = sprite;
                block.AddComponent<Animator>().AddState(new AnimationClip("Show", 0.2f).Key("", AnimatedProperty.Scale, KeyBlend.Linear, (0, 1), (0.2f, 1)));
                // Leaves 21 of the 64 blocks active, in diagonal stripes, so the frame meets both
                // live and inactive animators.
                block.SetActive((x + y) % 3 == 0);
                var hint = cell.CreateChild("Hint");
                hint.AddComponent<SpriteRenderer>().Sprite = sprite;
                hint.Hide();
            }
        }

        for (var p = 0; p < 4; p++)
        {
            var piece = scene.Create("Piece");
            piece.Transform.LocalScale = new Vector3(0.45f, 0.45f, 1);
            for (var i = 0; i < 25; i++)
            {
                // Unrolls the index into a centred 5 by 5 square, row by row from the top: i = 7
                // gives column 2 and row 1, hence (0, 1).
                var cell = piece.CreateChild("Cell", new Vector3((i % 5) - 2, 2 - (i / 5), 0));
                cell.AddComponent<SpriteRenderer>().Sprite = sprite;
                // Even indices stay active, 13 of the 25, in a chequered pattern.
                cell.SetActive(i % 2 == 0);
            }
        }

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 30; i++)
        {
            var widget = canvas.CreateChild("Widget");
            widget.AddComponent<Widget>().SetAnchored(new Vector2(0.5f, 0.9f), new Vector2(i * 10, 0), new Vector2(100, 60));
            // Alternates the two kinds of content, giving 15 images and 15 texts.
            if (i % 2 == 0)
            {
                widget.AddComponent<Image>().Sprite = sprite;
            }
            else
            {
                widget.AddComponent<Text>().Value = "1234";
            }
        }

        var animated = canvas.CreateChild("Animated");
        // The first and last keys are both 1, so the loop wraps without a jump; at 1/80 s a frame,
        // one cycle takes 80 frames and the scale keeps changing while frames are measured.
        animated.AddComponent<Animator>().AddState(new AnimationClip("Pulse", 1, loop: true).Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 1), (0.5f, 1.1f), (1, 1)));
        loop = new FrameLoop(engine);
        // Ten frames, 0.125 s of scene time, keep first-frame work out of the measurements.
        for (var i = 0; i < 10; i++)
        {
            loop.RunFrame(1f / 80f);
        }
    }

    [Benchmark]
    public void SteadyFrame() => loop.RunFrame(1f / 80f);

    /// <summary>The frame with its draw commands made, as the window reads them.</summary>
    [Benchmark]
    public int WindowFrame()
    {
        loop.RunFrame(1f / 80f);
        // Reading the list after the frame is what brings the draw commands into the measurement;
        // returning the count keeps that read from being optimised away.
        return loop.Renderer.DrawList.Count;
    }
}
