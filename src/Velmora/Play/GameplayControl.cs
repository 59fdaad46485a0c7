using System.Numerics;
using Velmora.Board;
using Velmora.Characters;
using Velmora.Data;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Skeletal;
using Velmora.Engine.Timing;
using Velmora.Engine.Ui;
using Velmora.Leaderboard;
using Velmora.Services;
using Velmora.Services.Analytics;
using Velmora.Session;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>How the out-sequence ends.</summary>
public enum EndOutAnimationType
{
    EOT_SHOW_LOSE_POPUP = 0,
    EOT_SHOW_RATE_POPUP = 1,
}

/// <summary>
/// The play controller: the play screen's authored references, the design's fields and
/// operations, the camera, and the screen's start and frame step. The work is done by its parts
/// (the drag, the play from the keys, the board view, the start slots, the game over, the clear reward's effects, the
/// game starts and the character's glue), built on first use from these references.
/// </summary>
public sealed class GameplayControl : Component, IPlayFlow
{
    public const int BoardSize = 8;

    public const int StarPointsPerStar = GameSession.StarPointsPerStar;

    /// <summary>A drop or preview needs a cell this close to the move block (included).</summary>
    public const float SnapDistance = 1.0f;

    private const float CameraWidthFactor = 4.3312497f;

    /// <summary>How far above a finger the held piece rides, so that the finger does not hide it; a mouse gets no lift.</summary>
    public static readonly Vector3 TouchLift = new(0, 3, 0);

    /// <summary>The held piece's depth from the camera's plane: the board's depth.</summary>
    public const float HeldDepth = 10;

    // Authored references are set by the screen builder before the object is attached.
    public GameObject blockBgPos = null!;
    public GameObject blockBg = null!;

    /// <summary>The world heights of the play area's top (the board's frame) and foot (below the tray), kept clear of the banner.</summary>
    public float playAreaTop, playAreaBottom;

    /// <summary>The screen fit whose banner strip the camera keeps the play area above; none, no banner.</summary>
    public UiManager? screenFit;

    // What the camera was last fitted to: the screen's size and the banner's strip.
    private (int Width, int Height, float Banner) cameraFittedTo;
    public GameObject BoardPossMid = null!;
    public SpriteRenderer textEffectRender = null!;
    public GameObject LosePopup = null!;
    public GameObject RatePopup = null!;
    public GameObject PausePopup = null!;
    public GameObject QuitGamePopup = null!;
    public GameObject NotificationCharacter = null!;
    public List<Grid> listAllGrids = [];
    public GameObject getScoreEffect = null!;
    public Text tGetScoreEffect = null!;
    public GameObject Board = null!;
    public Transform TransStar = null!;
    public Color ColorSprGrid1;
    public Color ColorSprGrid2;
    public Block moveBlock = null!;
    public List<Block> listStartBlock = [];
    public Template gridPrefab = null!;
    public Grid[,] grids = new Grid[BoardSize, BoardSize];
    public List<Sprite> LstPattern = [];
    public Image BackGround = null!;
    public IAnalytics analytics = null!;
    public API api = null!;
    public SkeletonView CharacterView = null!;
    public PanelChooseCharacter PanelChooseCharacter = null!;

    /// <summary>The top bar: the score, the best, the star counter and the names of the cat's idles.</summary>
    public UITopControl topBar = null!;

    /// <summary>The sound player.</summary>
    public AudioManager audio = null!;

    /// <summary>The catalogue, the tutorial script and the saved record.</summary>
    public GameManager game = null!;

    /// <summary>The pieces' colour table and the star effects' templates.</summary>
    public BlockColorDefine colors = null!;

    /// <summary>The combo texts' pictures.</summary>
    public TextEffectDefine texts = null!;

    /// <summary>The frame around a piece held from the keys; a screen without one plays from the keys unframed.</summary>
    public KeyCursor? keyCursor;

    /// <summary>The game in play: the rules' board, the score, the combo, the star points and the offers.</summary>
    public GameSession session = null!;

    /// <summary>The player's settings; reduced motion is read where the clears' bursts and the stars are spawned.</summary>
    public PlayerSettingsStore playerSettings = PlayerSettingsStore.InMemory();

    /// <summary>The guided first game, which the drag asks where a drop may go.</summary>
    public ITutorialGuide tutorial = null!;

    /// <summary>Plays a recorded game again on this screen; null where no watch is built.</summary>
    public IGameWatcher? watcher;

    private readonly CharacterGlue character;

    private readonly List<ModalLayer> modalLayers = [];

    private PlayParts? parts;

    // The play time of the player's game while another is played in its place.
    private float asideTimePlay;

    public GameplayControl() => character = new CharacterGlue(() => CharacterView, () => PanelChooseCharacter, () => topBar, () => audio, () => game);

    public GameSession Session => session;

    public bool CanMoveBlock => Parts.Drag.CanMoveBlock;

    /// <summary>The board's cells as the player sees them, and the drop, preview and hint on them.</summary>
    internal BoardView BoardView => Parts.Board;

    public Grid? NearestGrid => Parts.Drag.NearestGrid;

    public Grid? LastNearestGrid => Parts.Drag.LastNearestGrid;

    /// <summary>The pick-up, while the piece grows towards the pointer.</summary>
    public Sequence? MoveOutSequence => Parts.Drag.MoveOut;

    /// <summary>The fly-back of a piece to its slot.</summary>
    public Sequence? MoveInSequence => Parts.Drag.MoveIn;

    /// <summary>Which of the six clear sounds comes next.</summary>
    public int NextClearSound
    {
        get => Parts.Reward.NextSound;
        set => Parts.Reward.NextSound = value;
    }

    /// <summary>The start block last picked up.</summary>
    public Block? StartBlock => Parts.Drag.StartBlock;

    public int MoveBlockId => Parts.Drag.MoveBlockId;

    /// <summary>The cell a piece held from the keys rides on (where the next one is picked up); null once the pointer took the last piece.</summary>
    public Grid? KeyCell => Parts.Drag.KeyCell;

    /// <summary>A piece picked up from the keys or the pad is in hand.</summary>
    public bool HeldByKeys => Parts.Drag.HeldByKeys;

    /// <summary>True when the last game-over check found the game over.</summary>
    public bool IsLose => Parts.GameOver.IsLose;

    /// <summary>Seconds played in this game.</summary>
    public float TimePlay
    {
        get => Parts.GameOver.TimePlay;
        set => Parts.GameOver.TimePlay = value;
    }

    /// <summary>The current score; the top bar follows the session's changes.</summary>
    public int Score => session.Score;

    public int BestScore => session.BestScore;

    public int ComboMatchCount => session.Combo;

    /// <summary>Points towards the next star.</summary>
    public int ScoreStar => session.StarPoints;

    public bool IsFailed => session.IsOver;

    /// <summary>The piece colours in the order the slots take them.</summary>
    public List<BlockColor> ListColorBlock => session.SlotColors;

    private PlayParts Parts => parts ??= BuildParts();

    /// <summary>
    /// Builds the 64 cells under <see cref="Board"/>, restores the saved board and start blocks
    /// and runs the move test and the game-over check; on a first run the tutorial starts instead.
    /// </summary>
    public void CreateBoard() => Parts.Starts.RestoreSavedGame();

    /// <summary>Draws every cell's block as the session's board holds it; empty cells show none.</summary>
    public void ShowBoard() => Parts.Board.ShowBoard();

    /// <summary>Plays the next of the six clear sounds in rotation.</summary>
    public void SoundEat() => Parts.Reward.SoundEat();

    /// <summary>The move test: for each start block its first three fitting anchors, and whether it fits anywhere.</summary>
    public void CheckHaveStartBlockMatch() => Parts.Slots.CheckHaveStartBlockMatch();

    /// <summary>The game-over check; see <see cref="GameOverCheck.CheckLose"/>.</summary>
    public void CheckLose() => Parts.GameOver.CheckLose();

    /// <summary>Fades the board's blocks in random order, then after a full-screen advert opens the game-over panel.</summary>
    public Sequence StartLoseSequence() => Parts.GameOver.StartLoseSequence();

    /// <summary>The lose sequence after the rate panel's answer: no advert stacked on the question.</summary>
    public Sequence StartLoseSequenceAfterRating() => Parts.GameOver.StartLoseSequence(advert: false);

    /// <summary>Refills the three start slots once all are used; always runs the move test.</summary>
    public void CreateNewStartBlock() => Parts.Slots.CreateNewStartBlock(refilled: false);

    /// <summary>Copies the game in progress into the saved record and saves; a lost game is saved empty.</summary>
    public void InitDataAndSave() => session.SaveGame();

    /// <summary>The pointer-down on a start block.</summary>
    public void OnStartBlockTouched(Block block) => Parts.Drag.OnStartBlockTouched(block);

    /// <summary>
    /// Where the held piece sits from the pointer that grabbed its slot at the slot's centre:
    /// <see cref="TouchLift"/> for a finger, nothing for a mouse.
    /// </summary>
    public Vector3 HeldLift => Engine.Pointer.IsTouch ? TouchLift : Vector3.Zero;

    /// <summary>Distance from the move block to the nearest cell, which becomes <see cref="NearestGrid"/>.</summary>
    public float GetNearestGrid() => Parts.Drag.GetNearestGrid();

    /// <summary>Puts back the pictures that the preview's lit lines replaced.</summary>
    public void ClearHighLight() => Parts.Board.ClearHighLight();

    public IEnumerator<Wait> MoveBlockMoveOut() => Parts.Drag.MoveBlockMoveOut();

    public IEnumerator<Wait> OnMouseRelease() => Parts.Drag.OnMouseRelease();

    public IEnumerator<Wait> MoveBlockMoveIn() => Parts.Drag.MoveBlockMoveIn();

    /// <summary>Fits the camera to the screen's aspect and places the board and the start slots.</summary>
    public void InitCamera()
    {
        var camera = Engine.Camera;
        var aspect = camera.PixelWidth / (float)camera.PixelHeight;
        var size = CameraWidthFactor / aspect;
        if (size < 7)
        {
            size = 8;
        }

        var banner = screenFit?.BannerPixels ?? 0;
        var fit = PlayAreaFit.AboveBanner(size, camera.PixelHeight, banner, playAreaTop, playAreaBottom);
        camera.OrthographicSize = fit.Size;
        camera.Position = camera.Position with { Y = fit.Y };
        cameraFittedTo = (camera.PixelWidth, camera.PixelHeight, banner);
        SetPossBoardBackGround();
    }

    public IEnumerator<Wait> InitCameraCoroutine()
    {
        yield return Wait.NextFrame;
        InitCamera();
    }

    public void SetPossBoardBackGround()
    {
        blockBg.Transform.LocalPosition = blockBgPos.Transform.Position;
        Board.Transform.Position = BoardPossMid.Transform.Position;
    }

    /// <summary>Leads into a new game: the replay of the game-over panel.</summary>
    public void StartNewGame() => StartSequence(InAnimation());

    public IEnumerator<Wait> InAnimation() => Parts.Starts.InAnimation();

    /// <summary>Resets the play state and deals a fresh board.</summary>
    public void InitNewGame() => Parts.Starts.InitNewGame();

    public void CreateBoardEffect() => Parts.Starts.CreateBoardEffect();

    /// <summary>The pause panel's restart: the game in play counted as ended, and a new game at once.</summary>
    public void RestartGame()
    {
        session.Abandon();
        TimePlay = 0;
        InitNewGame();
    }

    /// <summary>Three new pieces in the slots and an empty board, saved, while the game-over panel counts the score up.</summary>
    public void DealNextGame()
    {
        Parts.Slots.DealFresh();
        Parts.Board.ResetCells();
        InitDataAndSave();
    }

    public bool CanWatchLastGame => watcher is { IsWatching: false } && session.LastGameRecord() is not null;

    public void WatchLastGame(Action back)
    {
        if (watcher is { IsWatching: false } watch && session.LastGameRecord() is { } record)
        {
            watch.Watch(record, _ => back());
        }
    }

    /// <summary>
    /// Plays the game of <paramref name="record"/> again on this screen from its first deal, the
    /// player's game put aside; the caller makes its moves. See <see cref="GameSession.BeginWatch"/>.
    /// </summary>
    public void BeginWatch(GameRecord record)
    {
        session.BeginWatch(record);
        ClearForOtherGame();
        if (record.Start == RecordStart.EmptyBoard)
        {
            Parts.Board.ResetCells();
            Parts.Starts.CreateBoardEffect();
            return;
        }

        // A first game goes on from the tutorial's board at once, as its replay does.
        Parts.Board.ShowBoard();
        if (session.Offers.Any(static offer => offer.Available))
        {
            Parts.Slots.ShowOffers();
        }
        else
        {
            Parts.Slots.DealAndShow(markFitting: true);
        }
    }

    /// <summary>True when nothing of a drop is still under way: no piece in hand or flying, no line breaking.</summary>
    public bool IsSettled =>
        !moveBlock.GameObject.ActiveSelf && !CanMoveBlock && MoveOutSequence is not { IsRunning: true } && MoveInSequence is not { IsRunning: true }
        && !Parts.Board.AnyClearPending();

    /// <summary>
    /// A won star is still on its way to the counter. It is counted in the game in play when it
    /// lands, so the daily challenge begins and ends only after it, lest it land in the other game.
    /// </summary>
    public bool StarFlying => Parts.Reward.StarFlying;

    /// <summary>Ends a watch once <see cref="IsSettled"/>: the player's game is back on the board and in the slots as it was.</summary>
    public void EndWatch() => ShowPlayersGameAgain(session.EndWatch);

    public void PlayDaily(GameReply game, Action<bool> begun) => StartSequence(PlayDailyWhenSettled(game, begun));

    public void EndDaily() => StartSequence(EndDailyWhenSettled());

    private IEnumerator<Wait> PlayDailyWhenSettled(GameReply game, Action<bool> begun)
    {
        while (!IsSettled || StarFlying)
        {
            yield return Wait.NextFrame;
        }

        if (watcher is { IsWatching: true } || session.IsDaily)
        {
            begun(false);
            yield break;
        }

        // A drop's save may still be due a frame after its move test: the game is saved now, as it
        // stands, since nothing is saved while the challenge is played.
        if (!session.IsOver && !session.AllOffersUsed && this.game.dataSave.IsNotToturial)
        {
            session.SaveGame();
        }

        if (!session.BeginDaily(game.GameId, game.Seed, game.RulesVersion))
        {
            begun(false);
            yield break;
        }

        ClearForOtherGame();
        Parts.Board.ResetCells();
        Parts.Starts.CreateBoardEffect();
        begun(true);
    }

    private IEnumerator<Wait> EndDailyWhenSettled()
    {
        while (!IsSettled || StarFlying)
        {
            yield return Wait.NextFrame;
        }

        if (session.IsDaily)
        {
            ShowPlayersGameAgain(session.EndDaily);
        }
    }

    // Another game takes the board: the player's play time is put aside, the cat idles, the hand and the held piece go.
    private void ClearForOtherGame()
    {
        asideTimePlay = TimePlay;
        character.TurnIdle();
        Parts.GameOver.IsLose = false;
        tutorial.Dismiss();
        moveBlock.GameObject.Hide();
    }

    // The player's game is back on the board and in the slots as it was put aside. The cells are
    // emptied while the other game is still in play, since emptying a cell empties it in the game too.
    private void ShowPlayersGameAgain(Action takeBack)
    {
        Parts.Board.ResetCells();
        takeBack();
        TimePlay = asideTimePlay;
        Parts.GameOver.IsLose = session.IsOver;
        if (IsLose)
        {
            character.TurnSad();
        }

        ShowBoard();
        Parts.Slots.ShowOffers();
        CheckHaveStartBlockMatch();
    }

    public void OpenPausePanel() => PausePopup.Show();

    public bool PutBackHeldPiece() => Parts.Drag.PutBack();

    /// <summary>The pause key: opens the pause panel as its button does, or closes it when nothing is open over it.</summary>
    public void TogglePause()
    {
        if (!PausePopup.ActiveSelf)
        {
            topBar.ShowPauseMenu();
        }
        else if (ModalLayer.Top(Engine.Scene, modalLayers)?.GameObject == PausePopup)
        {
            PausePopup.GetComponent<PanelPauseControl>()!.ButtonContinue();
        }
    }

    public void OpenCharacterPanel() => character.OpenPanel();

    /// <summary>Loads character <paramref name="idCharacter"/> into the view; see <see cref="PanelChooseCharacter.SetCharacterHandle"/>.</summary>
    public void SetCharacterHandle(int idCharacter) => character.SetCharacterHandle(idCharacter);

    /// <summary>True while the character panel is on screen; start blocks cannot be picked up then.</summary>
    public bool IsCharacterPanelShown() => character.IsPanelShown();

    /// <summary>The button on the character: the tap idle at once, whatever plays, then the main idle.</summary>
    public void TapCharacter() => character.Tap();

    /// <summary>The 10-second timer's step: passes through the second idle once, unless it plays already.</summary>
    public void RandomIdleCharacter() => character.RandomIdle();

    /// <summary>Every event of the character's animations: its sound, if its name is one of the table's.</summary>
    public void AnimationStateOnEvent(TrackEntry trackentry, SkeletonEvent e) => character.OnAnimationEvent(e);

    protected override void OnCreated()
    {
        Engine.Clock.TargetFrameRate = 80;
    }

    protected override void OnStart()
    {
        api.ShowFull(null);
        var preferences = Engine.Preferences;
        NotificationCharacter.SetActive(preferences.GetInt("notificationCharacter", 0) == 0);
        preferences.SetInt("ratePopup", Counter.Add(preferences.GetInt("ratePopup", 0), 1));
        preferences.Flush();
        GameStarts.RestartTopBarAnimation(topBar);
        character.TurnIdle();
        Repeat(RandomIdleCharacter, 10, 10);
        SetCharacterHandle(game.dataSave.IdCharacter);
        InitCamera();
        CreateBoard();
        StartSequence(InitCameraCoroutine());
        session.ShuffleSlotColors();
    }

    protected override void OnUpdate()
    {
        FollowScreenFit();
        if (IsFailed)
        {
            return;
        }

        TimePlay += Engine.Clock.DeltaTime;
        Parts.Keys.Update();
        Parts.Drag.Update();
    }

    // The world height of the banner's top edge; negative infinity without a banner.
    private float BannerTop()
    {
        var camera = Engine.Camera;
        return screenFit is { BannerPixels: > 0 } fit
            ? camera.ScreenToWorld(new Vector2(0, camera.PixelHeight - fit.BannerPixels)).Y
            : float.NegativeInfinity;
    }

    // The banner may arrive or change height frames after the start, and the window may change
    // size; fitted before the drag reads the pointer, so a press lands where the board is drawn.
    private void FollowScreenFit()
    {
        var camera = Engine.Camera;
        if (cameraFittedTo != (camera.PixelWidth, camera.PixelHeight, screenFit?.BannerPixels ?? 0))
        {
            InitCamera();
        }
    }

    /// <summary>Leads out of the game to the panel that <paramref name="type"/> names, one frame later.</summary>
    private void OutAnimation(EndOutAnimationType type) => StartSequence(OutAnimationSteps(type));

    private IEnumerator<Wait> OutAnimationSteps(EndOutAnimationType type)
    {
        yield return Wait.NextFrame;
        (type == EndOutAnimationType.EOT_SHOW_LOSE_POPUP ? LosePopup : RatePopup).Show();
    }

    // The parts read the references that tests and the screen builder may set again later (the
    // panels, the tutorial, the character) when they need them; the others are fixed by then.
    private PlayParts BuildParts()
    {
        // The pieces draw with the screen's colour table and its catalogue's shapes, and rest on its slot line.
        foreach (var block in listStartBlock.Append(moveBlock))
        {
            block.colors = colors;
            block.slotLine = blockBgPos;
            block.game = game;
        }

        var reward = new ClearRewardEffects(this, colors, texts, topBar, audio, game, session, textEffectRender, getScoreEffect, tGetScoreEffect, Board, TransStar, character.React, () => playerSettings.Current.ReducedMotion);
        var slots = new OfferSlots(session, grids, listStartBlock);
        var view = new BoardView(this, colors, session, Board, gridPrefab, ColorSprGrid1, ColorSprGrid2, grids, listAllGrids, slots, reward, () => playerSettings.Current.ReducedMotion);
        var gameOver = new GameOverCheck(
            this, session, analytics, api, audio, view, slots, listAllGrids, listStartBlock, moveBlock, () => RatePopup, OutAnimation, character.TurnSad);
        var drag = new PieceDrag(
            this, session, view, slots, gameOver, grids, listStartBlock, moveBlock, () => tutorial, topBar, audio, () => PausePopup, IsCharacterPanelShown, BannerTop);
        var starts = new GameStarts(this, session, view, slots, gameOver, reward, moveBlock, topBar, audio, game, BackGround, LstPattern, () => tutorial, character.TurnIdle);
        var keys = new KeyPlay(this, session, drag, grids, listStartBlock, () => keyCursor, TogglePause);
        return new PlayParts(view, slots, reward, gameOver, drag, keys, starts);
    }

    private sealed record PlayParts(BoardView Board, OfferSlots Slots, ClearRewardEffects Reward, GameOverCheck GameOver, PieceDrag Drag, KeyPlay Keys, GameStarts Starts);
}
