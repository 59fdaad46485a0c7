using System.Numerics;
using Velmora.Autoplay;
using Velmora.Characters;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Language;
using Velmora.Leaderboard;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Services;
using Velmora.Services.Leaderboard;
using Velmora.Session;
using Velmora.Tutorial;
using Velmora.Ui;

namespace Velmora;

/// <summary>
/// The authored play screen, composed in one place: the controllers, the board and its pieces in
/// the world, and the widget layers (background, top bar, the cat, panels). Everything is built
/// under a detached root and attached at the end, so every component is created with its
/// references in place, as an authored scene would be.
/// </summary>
public static class PlayScreen
{
    /// <summary>Centre of the board in the world; one unit per cell.</summary>
    public static readonly Vector3 BoardCentre = new(0, -0.3f, 0);

    /// <summary>Height of the start slots' centre line.</summary>
    public const float SlotLine = -5.75f;

    /// <summary>Horizontal centres of the three start slots.</summary>
    public static readonly float[] SlotX = [-2.85f, 0, 2.85f];

    /// <summary>Room kept between the tray's foot and the banner, in world units; the frame's picture adds its own soft edge.</summary>
    public const float TrayFootRoom = 0.1f;

    private static readonly Vector2 FrameSize = new(8.5f, 8.5f);
    private static readonly Vector2 TraySize = new(8.5f, 2.7f);

    public static readonly Color CheckerTint1 = Color.FromRgb(0x2B3866);
    public static readonly Color CheckerTint2 = Color.FromRgb(0x2F3D6E);

    /// <summary>
    /// Builds the screen on <paramref name="engine"/> with the service clients of
    /// <paramref name="services"/>. The pieces are drawn from <paramref name="pieceRandom"/>, or
    /// from a source seeded by the engine's when none is given, so tests that seed the engine
    /// still deal the same pieces. Finished games go to <paramref name="statistics"/>, or to a
    /// store in memory when none is given. The player's settings are <paramref name="playerSettings"/>,
    /// or defaults kept in memory when none are given.
    /// </summary>
    public static GameplayControl Build(EngineContext engine, GameServices services, GameRandom? pieceRandom = null, StatisticsStore? statistics = null, PlayerSettingsStore? playerSettings = null)
    {
        playerSettings ??= PlayerSettingsStore.InMemory();
        var game = new GameManager(engine);
        var leaderboard = new LeaderboardManager(engine, services.Leaderboard, game);
        var assets = new GameAssets(engine, GameText.Resolve(playerSettings.Current.Language, engine.Application.SystemLanguage));
        var scene = engine.Scene;
        var root = scene.CreateDetached("PlayScreen");

        var controllers = root.CreateChild("Controllers");
        var api = API.Start(engine, services, controllers, playerSettings.Current.Adverts);
        leaderboard.Api = api;
        controllers.AddComponent(new LoadingControl { game = game, api = api, SignInToLeaderboard = () => leaderboard.LogIn(false) });
        controllers.AddComponent(new ServicesPump { Client = services.Leaderboard });
        var colours = controllers.AddComponent(new BlockColorDefine { playerSettings = playerSettings });
        colours.sprGrid = assets["cell"];
        colours.StarActionPhase = BoardTemplates.FlyingStar(assets["star"]);
        colours.FxStarActionPhase = BoardTemplates.StarBurst(assets["star_burst"]);
        colours.listBlockColorStruct = BoardTemplates.ColorTable(name => assets.Atlas.TryGet(name, out var sprite) ? sprite : null);
        var comboWords = controllers.AddComponent(new TextEffectDefine { listTextEffectStruct = TextEffectDefine.WordsOf(assets) });
        controllers.AddComponent(new LanguageSwitch { store = playerSettings, assets = assets, comboWords = comboWords });

        var audio = UiBuilder.BuildAudio(engine, controllers, game);
        audio.playerSettings = playerSettings.Current;
        var context = new PlayContext { Game = game, Audio = audio, Api = api, Leaderboard = leaderboard };
        var reminders = controllers.AddComponent(new NotificationManager { notifications = services.Notifications, remindersWanted = playerSettings.Current.Reminders });
        controllers.AddComponent(new PlayerSettingsControl { audio = audio, store = playerSettings, reminders = reminders, api = api });

        var world = root.CreateChild("World");
        var gameplay = BuildWorld(world, assets);
        gameplay.colors = colours;
        gameplay.texts = comboWords;
        gameplay.analytics = services.Analytics;
        gameplay.api = api;
        gameplay.audio = audio;
        gameplay.game = game;
        gameplay.session = new GameSession(game, pieceRandom ?? new GameRandom(engine.Random.Range(0, int.MaxValue)));
        gameplay.playerSettings = playerSettings;
        statistics ??= StatisticsStore.InMemory(engine.Log);
        RecordFinishedGames(engine, game, gameplay, statistics);
        gameplay.session.RecordBegun += new IssuedGameHand(gameplay.session.TakeIssuedGame, services.Leaderboard, engine.Preferences, engine.WallClock, GPGSIds.leaderboard_highscore).Begin;
        var screenFit = BuildWidgets(engine, root, assets, context, gameplay, services, statistics, playerSettings);
        HouseAdverts.Build(root, assets, services.Adverts, screenFit, audio);
        root.SetParent(null);
        return gameplay;
    }

    // Written when the session ends the game, before its empty save a frame later: a kill in
    // between leaves the game in the save, and the game ending again under its key replaces its entry. The play
    // time runs on across the game-over panel's new games, so a game's seconds count from its start,
    // which the game keeps, so that a game put aside and taken back still counts from its own.
    private static void RecordFinishedGames(EngineContext engine, GameManager game, GameplayControl gameplay, StatisticsStore statistics)
    {
        gameplay.session.GameStarted += () => gameplay.session.StartedAt = gameplay.TimePlay;
        gameplay.session.GameEnded += totals => statistics.Record(new FinishedGame(
            engine.WallClock.Now,
            totals.Score,
            totals.LinesCleared,
            totals.PiecesPlaced,
            totals.LongestCombo,
            game.dataSave.IdCharacter,
            (int)MathF.Round(gameplay.TimePlay - gameplay.session.StartedAt),
            totals.Seed,
            gameplay.session.Key));
    }

    private static UiManager BuildWidgets(EngineContext engine, GameObject root, GameAssets assets, PlayContext context, GameplayControl gameplay, GameServices services, StatisticsStore statistics, PlayerSettingsStore playerSettings)
    {
        var background = root.CreateChild("Background");
        background.AddComponent(new Canvas { SortingOrder = -10 });
        var picture = background.CreateChild("Picture");
        picture.AddComponent<Widget>().Stretch();
        gameplay.BackGround = picture.AddComponent(new Image { RaycastTarget = false });
        gameplay.LstPattern = [.. assets.Patterns];
        background.AddComponent(new ScreenBackdrop { background = gameplay.BackGround, patterns = assets.Patterns, backdrops = assets.Backdrops });

        var screen = UiBuilder.BuildScreen(engine.Scene, root, context.Api);
        var view = screen.screenView.GameObject;
        var settings = UiSettings.Load(engine.Assets, engine.Log);
        var topBar = UiBuilder.BuildTopBar(assets, context, view);
        topBar.Control.Follow(gameplay);
        gameplay.topBar = topBar.Control;
        gameplay.NotificationCharacter = topBar.NotificationCharacter;
        gameplay.TransStar = BuildStarTarget(root, topBar.Control.BgStar);

        gameplay.screenFit = screen;

        // The cat stands beside the board, which keeps its place when a banner lifts the view.
        var standing = UiBuilder.UnraisedLayer(screen, "Standing");
        var characters = CharacterUiBuilder.Build(view, assets, context, CharacterAssets.Load(engine), topBar.StarLayer, topBar.Control);
        characters.Character.SetParent(standing);
        characters.Companion.SetParent(standing);
        foreach (var stander in new[] { characters.Character, characters.Companion })
        {
            stander.AddComponent(new StandOnBoard { boardTop = gameplay.playAreaTop, above = CharacterUiBuilder.FeetAboveBoard });
        }

        gameplay.CharacterView = characters.View;
        gameplay.PanelChooseCharacter = characters.Panel;
        characters.Panel.NotificationCharacter = topBar.NotificationCharacter;
        characters.Panel.CharacterEventReceiver = gameplay.AnimationStateOnEvent;

        // The hand points at world positions, so it stays on the root layer when a banner lifts the view.
        gameplay.tutorial = TutorialBuilder.BuildTutorial(assets, screen.GameObject, gameplay);
        var daily = new DailyChallenge(services.Leaderboard, playerSettings, engine.WallClock, GPGSIds.leaderboard_highscore);
        var pause = UiBuilder.BuildPausePanel(assets, context, view, settings, gameplay, daily);
        gameplay.PausePopup = pause.GameObject;
        pause.StatisticsPopup = StatisticsPanelBuilder.Build(assets, context, view, statistics).GameObject;
        pause.SettingsPopup = UiBuilder.BuildSettingsPanel(assets, context, view, playerSettings).GameObject;
        pause.RestartQuestion = UiBuilder.BuildRestartQuestion(assets, context, view, pause.ConfirmRestart).GameObject;
        gameplay.RatePopup = UiBuilder.BuildRatePanel(assets, context, view, settings, gameplay).GameObject;
        var shareSheet = UiBuilder.BuildShareSheet(assets, context, view);
        var lose = UiBuilder.BuildLosePanel(assets, context, view, settings, shareSheet, services.Analytics, gameplay, daily);
        gameplay.LosePopup = lose.GameObject;
        var watchStrip = UiBuilder.BuildWatchStrip(assets, view);
        gameplay.watcher = root.CreateChild("GameWatch").AddComponent(new GameWatch { play = gameplay, strip = watchStrip.Strip, back = watchStrip.Back, speed = watchStrip.Speed, tSpeed = watchStrip.SpeedText });
        gameplay.QuitGamePopup = UiBuilder.BuildQuitPanel(assets, context, view, gameplay).GameObject;
        var leaderboard = LeaderboardScreens.Build(assets, context, view);
        leaderboard.Board.ReadRows = context.Leaderboard.ShowView;
        lose.showDayBoard = () => leaderboard.Board.ChooseTab(BoardPeriod.Day);
        services.Leaderboard.Screens = leaderboard;
        UiBuilder.BuildAddressNotice(assets, view);

        // Every panel, also those added later, gets the keys' and the pad's focus ring.
        view.CreateChild("PanelFocus").AddComponent(new PanelFocus { RingSprite = assets["white"] });
        return screen;
    }

    // Won stars fly to the star counter of the top bar; the marker follows where it is drawn.
    private static Transform BuildStarTarget(GameObject root, GameObject starCounter)
    {
        var marker = root.CreateChild("TransStar");
        marker.AddComponent(new WidgetFollower { Target = starCounter });
        return marker.Transform;
    }

    // Four thin bars that frame a piece held from the keys; hidden until one is.
    private static KeyCursor BuildKeyCursor(GameObject world, GameAssets assets)
    {
        var frame = world.CreateChild("KeyCursor");
        var bars = new SpriteRenderer[4];
        for (var i = 0; i < bars.Length; i++)
        {
            bars[i] = frame.CreateChild("Bar" + i).AddComponent(new SpriteRenderer { Sprite = assets["white"], SortingOrder = KeyCursor.SortingOrder });
        }

        var cursor = frame.AddComponent(new KeyCursor { bars = bars });
        frame.Hide();
        return cursor;
    }

    private static GameplayControl BuildWorld(GameObject world, GameAssets assets)
    {
        var gameplayObject = world.CreateChild("GameplayControl");
        var gameplay = gameplayObject.AddComponent<GameplayControl>();

        gameplay.BoardPossMid = world.CreateChild("BoardPossMid", BoardCentre);
        gameplay.Board = world.CreateChild("Board", BoardCentre);
        var frame = gameplay.Board.CreateChild("Frame").AddComponent<SpriteRenderer>();
        frame.Sprite = assets["board_frame"];
        frame.Size = FrameSize;
        frame.SortingOrder = -1;
        gameplay.gridPrefab = BoardTemplates.Cell(assets["block_hint"]);
        gameplay.ColorSprGrid1 = CheckerTint1;
        gameplay.ColorSprGrid2 = CheckerTint2;

        gameplay.blockBgPos = world.CreateChild("blockBgPos", new Vector3(0, SlotLine, 0));
        gameplay.playAreaTop = BoardCentre.Y + (FrameSize.Y / 2);
        gameplay.playAreaBottom = SlotLine - (TraySize.Y / 2) - TrayFootRoom;
        gameplay.blockBg = world.CreateChild("blockBg");
        var plate = gameplay.blockBg.AddComponent<SpriteRenderer>();
        plate.Sprite = assets["board_frame"];
        plate.Size = TraySize;
        plate.Color = new Color(1, 1, 1, 0.45f);
        plate.SortingOrder = -1;

        for (var slot = 0; slot < SlotX.Length; slot++)
        {
            var block = BoardTemplates.StartBlock("StartBlock" + slot).Instantiate(world.Scene, world, new Vector3(SlotX[slot], SlotLine, 0));
            var piece = block.GetComponent<Block>()!;
            piece.Touched += gameplay.OnStartBlockTouched;
            gameplay.listStartBlock.Add(piece);
        }

        var move = BoardTemplates.MoveBlock().Instantiate(world.Scene, world, Vector3.Zero);
        move.Hide();
        gameplay.moveBlock = move.GetComponent<Block>()!;
        gameplay.keyCursor = BuildKeyCursor(world, assets);

        gameplay.getScoreEffect = world.CreateChild("getScoreEffect");
        var popup = gameplay.getScoreEffect.CreateChild("Text");
        gameplay.tGetScoreEffect = popup.AddComponent<Text>();
        gameplay.tGetScoreEffect.FontSize = 0.9f;
        gameplay.tGetScoreEffect.Font = 1;
        gameplay.tGetScoreEffect.WorldBox = new Vector2(4, 1.2f);
        gameplay.tGetScoreEffect.SortingOrder = 40;
        popup.AddComponent<Animator>().AddState(
            new AnimationClip("Show", 0.9f)
                .Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 0.5f), (0.15f, 1.2f), (0.3f, 1))
                .Key("", AnimatedProperty.PositionY, KeyBlend.Smooth, (0, 0), (0.9f, 1.2f))
                .Key("", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 1), (0.6f, 1), (0.9f, 0))
                .Event(0.9f, "Disable"));
        popup.AddComponent<Ui.OnEndAnimation>();
        popup.Hide();

        var combo = world.CreateChild("textEffect", new Vector3(0, BoardCentre.Y + 0.6f, 0));
        gameplay.textEffectRender = combo.AddComponent<SpriteRenderer>();
        gameplay.textEffectRender.SortingOrder = 45;
        combo.AddComponent<Animator>().AddState(
            new AnimationClip("Show", 1.1f)
                .Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 0), (0.18f, 1.15f), (0.3f, 1), (0.85f, 1), (1.1f, 1.1f))
                .Key("", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 1), (0.8f, 1), (1.1f, 0))
                .Event(1.1f, "Disable"));
        combo.AddComponent<Ui.OnEndAnimation>();
        combo.Hide();

        return gameplay;
    }
}
