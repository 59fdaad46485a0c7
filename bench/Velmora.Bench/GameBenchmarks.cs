using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Turns;

namespace Velmora.Bench;

/// <summary>
/// One steady frame of the whole play screen, headless, as the game builds it: a game in progress
/// on the board, three pieces offered, the top bar, the cat idling. A headless frame makes no draw
/// commands; <see cref="WindowFrame"/> makes them too, as the window does. Goal: 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class PlayScreenFrameBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameScreen.Start().Host;

        // Past the board's appear animations and the first idle switch of the cat.
        host.Step(2000);
    }

    [Benchmark]
    public void SteadyFrame() => host.Step();

    [Benchmark]
    public int WindowFrame()
    {
        host.Step();
        return host.Loop.Renderer.DrawList.Count;
    }
}

/// <summary>
/// One drop through the pointer, as a player makes it: touch the start block, drag its single
/// cell over the last free cell of the top row, let go; the frames of the pick-up, the drop with
/// its placement, line clear, reward and save. Each drop starts from the same board.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class PointerDropBenchmarks
{
    private GameScreen screen = null!;
    private Vector3 target;

    [GlobalSetup]
    public void Setup()
    {
        screen = GameScreen.Start();
        screen.Host.Step(400);
        target = screen.Play.grids[7, 0].Transform.Position - screen.Play.HeldLift;
    }

    [IterationSetup]
    public void LayOutTheTopRow()
    {
        // The previous drop's clear, game-over check and save run out first.
        screen.Host.Step(80);
        var play = screen.Play;
        foreach (var cell in play.grids)
        {
            cell.ResetToEmpty();
        }

        for (var x = 0; x < 7; x++)
        {
            play.session.Board.Place(x, 0, BlockColor.BC_0);
            play.grids[x, 0].subGrid.Show();
        }

        var block = play.listStartBlock[0];
        play.session.SetOffer(0, new Offer(GameScreen.Single, block.BlockColor, true));
        block.GameObject.Show();
        block.InitBlock(GameScreen.Single);
        block.HaveMatchPos = true;
        screen.Host.Step();
    }

    [Benchmark]
    public int DropThatClearsARow()
    {
        var host = screen.Host;
        host.PressWorld(screen.Play.listStartBlock[0].Transform.Position);
        host.Step();
        host.MoveWorld(target);
        host.Step(6);
        host.Release();
        host.Step();
        return screen.Play.Score;
    }
}

/// <summary>The play screen on the headless host, silent, from a stored game in progress.</summary>
internal sealed class GameScreen
{
    public const int Single = 0;

    private GameScreen(HeadlessHost host, GameplayControl play)
    {
        Host = host;
        Play = play;
    }

    public HeadlessHost Host { get; }

    public GameplayControl Play { get; }

    /// <summary>The screen with <paramref name="services"/>, or with recording clients.</summary>
    public static GameScreen Start(Services.GameServices? services = null)
    {
        var preferences = new MemoryPreferences();
        preferences.SetString(GameManager.DataSaveKey, Convert.ToBase64String(Encoding.UTF8.GetBytes(RecordJson.Write(Record(), SaveJsonContext.Default.DataSaveModule))));
        var application = new ApplicationInfo("bench", "Velmora", "en", PlatformKind.Linux, Path.GetTempPath(), new RecordingUrlOpener());
        var engine = new EngineContext(new EngineSetup(
            new Log(), application, new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")), preferences, new SilentAudioDevice(), new GameRandom(1), 1080, 1920));
        var play = PlayScreen.Build(engine, services ?? Services.GameServices.Recording());
        return new GameScreen(new HeadlessHost(engine), play);
    }

    private static DataSaveModule Record()
    {
        string[] rows = ["........", "..##....", "..##..#.", "......#.", "#....###", "##......", "###...##", "####.###"];
        var record = DataSaveModule.PastTutorial();
        record.date = 1;
        record.bestScore = 1337;
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                if (rows[y][x] == '#')
                {
                    record.board[(8 * x) + y] = 1;
                    record.boardColor[(8 * x) + y] = (x + y) % 6;
                }
            }
        }

        record.startIds = [Single, 9, 12];
        record.startBlockColor = [(int)BlockColor.BC_0, (int)BlockColor.BC_2, (int)BlockColor.BC_4];
        return record;
    }

}

/// <summary>
/// One frame in which the held piece moves by one cell and the preview follows, held by the
/// pointer (the pointer moves to the next cell) or by the keys (an arrow is pressed), back and
/// forth between two empty cells. Goal: the keys' move costs no more than the pointer's, and
/// neither allocates more than the preview's redraw does.
/// </summary>
[MemoryDiagnoser]
public class HeldPieceMoveBenchmarks
{
    private GameScreen pointerScreen = null!;
    private GameScreen keysScreen = null!;
    private Vector3 left;
    private Vector3 right;
    private bool pointerOnRight;
    private bool keysOnRight;

    [GlobalSetup]
    public void Setup()
    {
        pointerScreen = GameScreen.Start();
        pointerScreen.Host.Step(400);
        var play = pointerScreen.Play;
        left = play.grids[4, 3].Transform.Position - play.HeldLift;
        right = play.grids[5, 3].Transform.Position - play.HeldLift;
        pointerScreen.Host.PressWorld(play.listStartBlock[0].Transform.Position);
        pointerScreen.Host.Step();
        pointerScreen.Host.MoveWorld(left);
        pointerScreen.Host.Step(8);

        // The keys pick the piece up on (3, 3); one press right brings it to (4, 3).
        keysScreen = GameScreen.Start();
        keysScreen.Host.Step(400);
        keysScreen.Host.PressKey(Velmora.Engine.Input.EditKey.One);
        keysScreen.Host.Step(8);
        keysScreen.Host.PressKey(Velmora.Engine.Input.EditKey.Right);
        keysScreen.Host.Step(2);
    }

    [Benchmark(Baseline = true)]
    public void PointerMove()
    {
        pointerOnRight = !pointerOnRight;
        pointerScreen.Host.MoveWorld(pointerOnRight ? right : left);
        pointerScreen.Host.Step();
    }

    /// <summary>A frame with the piece held from the keys and no key pressed: its frame drawn, nothing new.</summary>
    [Benchmark]
    public void KeyHeldStill() => keysScreen.Host.Step();

    [Benchmark]
    public void KeyMove()
    {
        keysOnRight = !keysOnRight;
        keysScreen.Host.PressKey(keysOnRight ? Velmora.Engine.Input.EditKey.Right : Velmora.Engine.Input.EditKey.Left);
        keysScreen.Host.Step();
    }
}
