using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scenes;
using Velmora.Engine.Storage;
using Velmora.Engine.Ui;
using Velmora.Pieces;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Services.Analytics;
using Velmora.Session;
using Velmora.Turns;
using Velmora.Tutorial;
using Velmora.Ui;

namespace Velmora.Bench;

/// <summary>
/// The board's rules on a headless play screen: the move test of three five-cell pieces over the
/// 64 anchors (on a board where none fits, so every anchor is tried, and on an empty one, where
/// each piece stops at its third place).
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    // Holes on every other cell of every third row: many anchors pass a few elements before failing.
    private static readonly string[] NoFiveCellFit =
    [
        "#.#.#.#.",
        "########",
        "########",
        ".#.#.#.#",
        "########",
        "########",
        "#.#.#.#.",
        "########",
    ];

    private BenchBoard crowded = null!;
    private BenchBoard empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        crowded = new BenchBoard(NoFiveCellFit);
        empty = new BenchBoard([.. Enumerable.Repeat("........", 8)]);
    }

    [Benchmark]
    public void MoveTestWhereNothingFits()
    {
        crowded.Control.CheckHaveStartBlockMatch();
    }

    [Benchmark]
    public void MoveTestOnAnEmptyBoard()
    {
        empty.Control.CheckHaveStartBlockMatch();
    }
}

/// <summary>
/// One drop of a single cell that completes a row: fit test, placement, line detection, eight
/// clear sequences started and the clear reward with its save. Each drop starts from the same
/// board: the setup lets the previous drop's clears finish and fills the row again.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class BoardDropBenchmarks
{
    private BenchBoard board = null!;

    [GlobalSetup]
    public void Setup() => board = new BenchBoard([.. Enumerable.Repeat("........", 8)]);

    [IterationSetup]
    public void FillTheTopRow()
    {
        board.Host.Step(200);
        for (var x = 0; x < 7; x++)
        {
            board.Control.session.Board.Place(x, 0, BlockColor.BC_0);
            board.Control.grids[x, 0].subGrid.Show();
        }

        board.Control.session.SetOffer(0, new Offer(BenchBoard.OneCell, BlockColor.BC_0, true));
    }

    [Benchmark]
    public DropOutcome DropThatClearsARow() => board.Control.BoardView.Drop(0, board.Control.grids[7, 0], deal: true);
}

/// <summary>A play screen reduced to what the board's rules touch, with a catalogue of a few pieces.</summary>
internal sealed class BenchBoard
{
    public const int OneCell = 0;

    /// <summary>A few pieces: a single cell, bars of five across and down, and a plus.</summary>
    public static readonly PieceCatalogue Pieces = new(
    [
        Shape(".....", ".....", "..#..", ".....", "....."),
        Shape(".....", ".....", "#####", ".....", "....."),
        Shape("..#..", "..#..", "..#..", "..#..", "..#.."),
        Shape(".....", "..#..", ".###.", "..#..", "....."),
    ]);

    public BenchBoard(string[] rows)
    {
        var application = new ApplicationInfo("bench", "Velmora", "en", PlatformKind.Linux, Path.GetTempPath(), new RecordingUrlOpener());
        var engine = new EngineContext(new EngineSetup(
            new Log(), application, new AssetStore(AppContext.BaseDirectory), new MemoryPreferences(), new RecordingAudioDevice(), new GameRandom(1), 1080, 1920));
        Host = new HeadlessHost(engine);
        var record = DataSaveModule.PastTutorial();
        record.startIds = [1, 2, 3];
        record.startBlockColor = [0, 1, 2];
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                record.board[(8 * x) + y] = rows[y][x] == '#' ? 1 : 0;
            }
        }

        var scene = engine.Scene;
        var manager = new GameManager(engine) { dataSave = record, Catalogue = Pieces };
        var audio = scene.Create("Audio").AddComponent(new AudioManager { game = manager });
        var topObject = scene.Create("Top");
        var top = topObject.AddComponent(new UITopControl
        {
            tScore = scene.Create("Score", topObject).AddComponent<Text>(),
            tBest = scene.Create("Best", topObject).AddComponent<Text>(),
            TextStar = scene.Create("Stars", topObject).AddComponent<Text>(),
            BgStar = scene.Create("BgStar", topObject),
        });
        var colors = scene.Create("Colors").AddComponent<BlockColorDefine>();
        colors.sprGrid = Sprite("cell");
        colors.listBlockColorStruct = BoardTemplates.ColorTable(Sprite);
        colors.StarActionPhase = BoardTemplates.FlyingStar(Sprite("star"));
        colors.FxStarActionPhase = BoardTemplates.StarBurst(Sprite("star_burst"));
        var texts = scene.Create("Texts").AddComponent<TextEffectDefine>();
        var tutorial = scene.Create("Tutorial").AddComponent<TutorialControl>();

        var screen = scene.Create("Screen");
        var scoreEffect = scene.Create("ScoreEffect", screen);
        Control = new GameplayControl
        {
            session = new GameSession(manager, new GameRandom(1)),
            tutorial = tutorial,
            colors = colors,
            texts = texts,
            topBar = top,
            audio = audio,
            game = manager,
            analytics = new RecordingAnalytics(),
            blockBgPos = scene.Create("Slots", screen),
            blockBg = scene.Create("SlotsBackground", screen),
            BoardPossMid = scene.Create("BoardMiddle", screen),
            Board = scene.Create("Board", screen),
            TransStar = scene.Create("Star", screen).Transform,
            getScoreEffect = scoreEffect,
            tGetScoreEffect = scene.Create("Text", scoreEffect).AddComponent<Text>(),
            textEffectRender = scene.Create("Combo", screen).AddComponent<SpriteRenderer>(),
            RatePopup = scene.Create("Rate", screen),
            LosePopup = scene.Create("Lose", screen),
            BackGround = scene.Create("Background", screen).AddComponent<Image>(),
            gridPrefab = BoardTemplates.Cell(Sprite("block_hint")),
        };
        var slot = BoardTemplates.StartBlock("StartBlock");
        for (var i = 0; i < 3; i++)
        {
            Control.listStartBlock.Add(slot.Instantiate(scene, screen, new Vector3(i - 1, -5, 0)).GetComponent<Block>()!);
        }

        Control.moveBlock = BoardTemplates.MoveBlock().Instantiate(scene, screen, Vector3.Zero).GetComponent<Block>()!;
        tutorial.play = Control;
        screen.AddComponent(Control);
        top.Follow(Control);

        // The play screen's own start (advert, notices, camera, character) needs the whole screen;
        // the board is built below as the rule tests build it.
        typeof(Component).GetProperty("IsStarted", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(Control, true);
        Control.CreateBoard();
        Host.Step(30);
    }

    public HeadlessHost Host { get; }

    public GameplayControl Control { get; }

    private static Sprite Sprite(string name) => new(name, 0, new RectF(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128, Vector4.Zero);

    private static int[,] Shape(params string[] rows)
    {
        var matrix = new int[5, 5];
        for (var j = 0; j < 5; j++)
        {
            for (var i = 0; i < 5; i++)
            {
                matrix[i, j] = rows[j][i] == '#' ? 1 : 0;
            }
        }

        return matrix;
    }
}
