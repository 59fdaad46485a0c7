using System.Numerics;
using System.Reflection;
using System.Text;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Pieces;
using Velmora.Play;
using Velmora.Services;
using Velmora.Services.Analytics;
using Velmora.Services.Leaderboard;
using Velmora.Session;
using Velmora.Turns;
using Velmora.Tutorial;
using Velmora.Ui;

namespace Velmora.Tests.TestSupport;

/// <summary>
/// Just enough of the play screen for the board's rules: the play controller, the board with its
/// 64 cells, three start blocks and the move block, the colour and combo-text tables, the top
/// bar's texts, the sound player, the star counter and the panels as bare objects. The board is
/// built by <see cref="GameplayControl.CreateBoard"/> from a saved record laid out from ASCII
/// rows, with the pieces of <see cref="TestPieces"/>.
/// </summary>
internal sealed class BoardFixture
{
    public static readonly Vector3 BoardCentre = new(0.5f, 1, 0);
    public static readonly Vector3 StarCounter = new(3, 9, 0);
    public const float SlotHeight = -5.5f;

    private BoardFixture(GameWorld world, DataSaveModule record, IGamesServicesClient? leaderboard)
    {
        World = world;
        var game = new GameManager(world.Engine) { Catalogue = new PieceCatalogue(TestPieces.Catalogue()), dataSave = record };
        var api = new API();
        var scene = Engine.Scene;
        var sounds = Enum.GetValues<AudioClipType>().Select(type => new AudioStruct(type, Engine.Audio.Load("sounds/" + type + ".wav")));
        var audio = scene.Create("AudioManager").AddComponent(new AudioManager { game = game, listAudioStruct = [.. sounds] });
        Context = new PlayContext { Game = game, Audio = audio, Api = api, Leaderboard = new LeaderboardManager(world.Engine, leaderboard ?? new RecordingGamesServices(), game) { Api = api } };
        BuildServices(scene);
        Control = BuildPlayScreen(scene, new GameSession(game, world.Engine.Random));
        Control.analytics = Analytics;
        Control.api = api;
        Control.audio = audio;
        Control.game = game;
    }

    public GameWorld World { get; }

    /// <summary>The services the panels' builders take, as the play screen makes them.</summary>
    public PlayContext Context { get; }

    public EngineContext Engine => World.Engine;

    public GameplayControl Control { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public TutorialControl Tutorial { get; private set; } = null!;

    public UITopControl TopBar { get; private set; } = null!;

    public BlockColorDefine Colors { get; private set; } = null!;

    public TextEffectDefine Texts { get; private set; } = null!;

    public GameManager Game => Context.Game;

    public DataSaveModule Record => Game.dataSave;

    public Block MoveBlock => Control.moveBlock;

    /// <summary>The JSON text of the record as last stored.</summary>
    public string SavedJson => Encoding.UTF8.GetString(Convert.FromBase64String(World.Preferences.GetString(GameManager.DataSaveKey)));

    /// <summary>
    /// A board laid out from eight rows, top row first: '#' is a block of colour 0, a digit a block
    /// of that colour, '.' an empty cell. The start slots hold freshly dealt single cells unless
    /// <paramref name="configure"/> changes the record before the board is built.
    /// </summary>
    public static BoardFixture FromRows(string[] rows, Action<DataSaveModule>? configure = null, GameWorld? world = null, IGamesServicesClient? leaderboard = null)
    {
        var record = DataSaveModule.PastTutorial();
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var mark = rows[y][x];
                if (mark != '.')
                {
                    record.board[(8 * x) + y] = 1;
                    record.boardColor[(8 * x) + y] = mark == '#' ? 0 : mark - '0';
                }
            }
        }

        configure?.Invoke(record);
        var fixture = new BoardFixture(world ?? new GameWorld(), record, leaderboard);
        fixture.Control.CreateBoard();
        return fixture;
    }

    public static BoardFixture FromRows(params string[] rows) => FromRows(rows, null);

    /// <summary>Eight rows of '.'.</summary>
    public static string[] EmptyRows() => [.. Enumerable.Repeat("........", 8)];

    public Grid Cell(int x, int y) => Control.grids[x, y];

    public Block StartBlock(int slot) => Control.listStartBlock[slot];

    /// <summary>Shows each slot with the piece of the given id, coloured by its slot number, or hides it when the id is null.</summary>
    public void Deal(int? slot0, int? slot1, int? slot2)
    {
        int?[] ids = [slot0, slot1, slot2];
        for (var slot = 0; slot < 3; slot++)
        {
            var block = StartBlock(slot);
            Control.session.SetOffer(slot, new Offer(ids[slot] ?? -1, (BlockColor)slot, ids[slot] is not null));
            if (ids[slot] is { } id)
            {
                block.GameObject.Show();
                block.InitBlock(id);
                block.BlockColor = (BlockColor)slot;
            }
            else
            {
                block.GameObject.Hide();
            }
        }
    }

    /// <summary>
    /// Drops piece <paramref name="pieceId"/> of <paramref name="color"/> with its anchor on (x, y),
    /// as the drop does after a drag: from the slot that offers that piece, or else from the first
    /// used slot (slot 0 when none is), given that piece first, so that the pieces on show stay.
    /// Returns [a cell was placed, a line was completed].
    /// </summary>
    public bool[] Place(int pieceId, int x, int y, BlockColor color = BlockColor.BC_0)
    {
        var outcome = Drop(pieceId, x, y, color);
        return [outcome.Placed, outcome.ClearedLines];
    }

    /// <summary>As <see cref="Place"/>, giving the whole outcome.</summary>
    public DropOutcome Drop(int pieceId, int x, int y, BlockColor color = BlockColor.BC_0)
    {
        var offers = Control.session.Offers;
        var slot = Enumerable.Range(0, 3).FirstOrDefault(s => offers[s].Available && offers[s].BlockId == pieceId, -1);
        if (slot < 0)
        {
            slot = Math.Max(0, Enumerable.Range(0, 3).FirstOrDefault(s => !offers[s].Available, -1));
        }

        if (offers[slot] != new Offer(pieceId, color, true))
        {
            Control.session.SetOffer(slot, new Offer(pieceId, color, true));
        }

        HoldInHand(pieceId, color);
        return Control.BoardView.Drop(slot, Cell(x, y), deal: true);
    }

    /// <summary>Draws the preview of piece <paramref name="pieceId"/> anchored on (x, y), as the drag does.</summary>
    public void Preview(int pieceId, int x, int y, BlockColor color = BlockColor.BC_0)
    {
        HoldInHand(pieceId, color);
        Control.BoardView.ShowPreview(pieceId, Cell(x, y), color);
    }

    /// <summary>Removes the preview blocks around (x, y), as the drag does when a preview ends.</summary>
    public void HidePreview(int x, int y) => Control.BoardView.HidePreview(Cell(x, y));

    /// <summary>The board as rows: '#' occupied, '+' shown but not occupied (a preview), '.' empty.</summary>
    public string[] Rows() => ReadRows(static cell => cell.HaveBlockCell ? '#' : cell.subGrid.ActiveSelf ? '+' : '.');

    /// <summary>The hint overlays as rows: 'h' where one is shown.</summary>
    public string[] HintRows() => ReadRows(static cell => cell.hintGrid.ActiveSelf ? 'h' : '.');

    public void Step(int frames = 1) => World.Step(frames);

    public void StepSeconds(float seconds) => World.StepSeconds(seconds);

    private void HoldInHand(int pieceId, BlockColor color)
    {
        MoveBlock.InitBlock(pieceId);
        MoveBlock.BlockColor = color;
    }

    private string[] ReadRows(Func<Grid, char> mark)
    {
        var rows = new string[8];
        for (var y = 0; y < 8; y++)
        {
            var row = new StringBuilder(8);
            for (var x = 0; x < 8; x++)
            {
                row.Append(mark(Cell(x, y)));
            }

            rows[y] = row.ToString();
        }

        return rows;
    }

    private void BuildServices(Scene scene)
    {
        var top = scene.Create("UITop");
        top.AddComponent<Animator>();
        var bgStar = scene.Create("BgStar", top);
        bgStar.AddComponent<Animator>()
            .AddState(new AnimationClip("Idle", 1, loop: true))
            .AddState(new AnimationClip("DogCollectedAnimation", 0.5f));
        TopBar = top.AddComponent(new UITopControl
        {
            audio = Context.Audio,
            leaderboard = Context.Leaderboard,
            tScore = scene.Create("tScore", top).AddComponent<Text>(),
            tBest = scene.Create("tBest", top).AddComponent<Text>(),
            TextStar = scene.Create("TextStar", top).AddComponent<Text>(),
            BgStar = bgStar,
            LstHappy = ["Happy2", "Happy3"],
            LstHappy2 = ["Happy4"],
        });

        Tutorial = scene.Create("Tutorial").AddComponent<TutorialControl>();

        Colors = scene.Create("BlockColorDefine").AddComponent<BlockColorDefine>();
        Colors.sprGrid = GameWorld.HandMadeSprite("cell");
        Colors.listBlockColorStruct = BoardTemplates.ColorTable(GameWorld.HandMadeSprite);
        Colors.StarActionPhase = BoardTemplates.FlyingStar(GameWorld.HandMadeSprite("star"));
        Colors.FxStarActionPhase = BoardTemplates.StarBurst(GameWorld.HandMadeSprite("star_burst"));

        Texts = scene.Create("TextEffectDefine").AddComponent<TextEffectDefine>();
        Texts.listTextEffectStruct =
        [
            new(TextEffectType.TE_COOL, GameWorld.HandMadeSprite("combo_cool")),
            new(TextEffectType.TE_GOOD, GameWorld.HandMadeSprite("combo_good")),
            new(TextEffectType.TE_EXCELLENT, GameWorld.HandMadeSprite("combo_excellent")),
        ];
    }

    private GameplayControl BuildPlayScreen(Scene scene, GameSession session)
    {
        var screen = scene.Create("PlayScreen");
        var slots = scene.Create("BlockBgPos", screen);
        slots.Transform.LocalPosition = new Vector3(0, SlotHeight, 0);
        var board = scene.Create("Board", screen);
        board.Transform.LocalPosition = BoardCentre;
        var star = scene.Create("TransStar", screen);
        star.Transform.LocalPosition = StarCounter;
        var scoreEffect = scene.Create("ScoreEffect", screen);
        var scoreText = scene.Create("Text", scoreEffect).AddComponent<Text>();
        scoreText.GameObject.Hide();
        var comboText = scene.Create("TextEffect", screen).AddComponent<SpriteRenderer>();
        comboText.GameObject.Hide();

        var control = new GameplayControl
        {
            session = session,
            colors = Colors,
            texts = Texts,
            topBar = TopBar,
            blockBgPos = slots,
            blockBg = scene.Create("BlockBg", screen),
            BoardPossMid = scene.Create("BoardPossMid", screen),
            textEffectRender = comboText,
            LosePopup = Hidden(scene, screen, "LosePopup"),
            RatePopup = Hidden(scene, screen, "RatePopup"),
            PausePopup = Hidden(scene, screen, "PausePopup"),
            QuitGamePopup = Hidden(scene, screen, "QuitGamePopup"),
            NotificationCharacter = Hidden(scene, screen, "NotificationCharacter"),
            getScoreEffect = scoreEffect,
            tGetScoreEffect = scoreText,
            Board = board,
            TransStar = star.Transform,
            ColorSprGrid1 = Color.FromRgb(0x2B3866),
            ColorSprGrid2 = Color.FromRgb(0x2F3D6E),
            gridPrefab = BoardTemplates.Cell(GameWorld.HandMadeSprite("block_hint")),
            LstPattern = [GameWorld.HandMadeSprite("bg_pattern_0"), GameWorld.HandMadeSprite("bg_pattern_1")],
            BackGround = scene.Create("BackGround", screen).AddComponent<Image>(),
        };

        var slotTemplate = BoardTemplates.StartBlock("StartBlock");
        for (var slot = 0; slot < 3; slot++)
        {
            var block = slotTemplate.Instantiate(scene, screen, new Vector3((slot - 1) * 2.8f, SlotHeight, 0));
            control.listStartBlock.Add(block.GetComponent<Block>()!);
        }

        control.moveBlock = BoardTemplates.MoveBlock().Instantiate(scene, screen, Vector3.Zero).GetComponent<Block>()!;
        screen.AddComponent(control);
        TopBar.Follow(control);
        control.tutorial = Tutorial;
        Tutorial.play = control;

        // The rule tests build the board themselves. The play screen's own start (advert, notices,
        // camera, character, then the same board build) needs the whole screen and is not run here.
        typeof(Component).GetProperty("IsStarted", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(control, true);
        return control;
    }

    private static GameObject Hidden(Scene scene, GameObject parent, string name)
    {
        var gameObject = scene.Create(name, parent);
        gameObject.Hide();
        return gameObject;
    }
}
