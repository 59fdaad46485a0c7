using Velmora.Board;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Engine.Ui;
using Velmora.Services;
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
/// The play controller: the board's cells, the three start blocks and the move block, the score
/// and the state of the current game. The board rules live in GameplayControl.Board.cs; the
/// game's life and the drag live in their own partial files.
/// </summary>
public sealed partial class GameplayControl : Component, IPlayFlow
{
    public const int BoardSize = 8;

    public static GameplayControl instance = null!;

    // Authored references are set by the screen builder before the object is attached.
    public GameObject blockBgPos = null!;
    public GameObject blockBg = null!;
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
    public float TimePlay;
    public Transform TransStar = null!;
    public Color ColorSprGrid1;
    public Color ColorSprGrid2;
    public Block moveBlock = null!;
    public Block? _startBlock;
    public List<Block> listStartBlock = [];
    public Template gridPrefab = null!;
    public Grid[,] grids = new Grid[BoardSize, BoardSize];
    public int _moveBlockId;
    public bool canMoveBlock;
    public List<Sprite> LstPattern = [];
    public Image BackGround = null!;
    public Grid? lastNearestGrid;
    public Grid? nearestGrid;
    public Sequence? moveBlockMoveIn;
    public List<Grid> listMatchH = new(2 * BoardSize);
    public List<Grid> listMatchV = new(2 * BoardSize);
    public bool IsLose = true;
    public Sequence? blockMoveOutCoroutine;
    public int _soundEatBlock;
    public IAnalytics analytics = null!;

    /// <summary>The game in play: the rules' board, the score, the combo, the star points and the offers.</summary>
    public GameSession session = null!;

    public GameSession Session => session;

    /// <summary>The guided first game, which the drag asks where a drop may go.</summary>
    public ITutorialGuide tutorial = null!;

    /// <summary>The current score; the top bar follows the session's changes.</summary>
    public int Score
    {
        get => session.Score;
        set => session.Score = value;
    }

    public int BestScore
    {
        get => session.BestScore;
        set => session.BestScore = value;
    }

    public int ComboMatchCount
    {
        get => session.Combo;
        set => session.Combo = value;
    }

    /// <summary>Points towards the next star.</summary>
    public int ScoreStar
    {
        get => session.StarPoints;
        set => session.StarPoints = value;
    }

    public bool IsFailed
    {
        get => session.IsOver;
        set => session.IsOver = value;
    }

    /// <summary>The piece colours in the order the slots take them.</summary>
    public List<BlockColor> ListColorBlock => session.SlotColors;

    /// <summary>The start block last picked up; an empty value is ignored, so it keeps the last one.</summary>
    public Block? StartBlock
    {
        get => _startBlock;
        set
        {
            if (value is null)
            {
                return;
            }

            _startBlock = value;
            _moveBlockId = value.id;
            if (blockMoveOutCoroutine is null)
            {
                StartPickUp();
            }
        }
    }

    public int MoveBlockId => _moveBlockId;

    protected override void OnCreated()
    {
        instance = this;
        Engine.Clock.TargetFrameRate = 80;
    }

    /// <summary>Starts the pick-up sequence and keeps its handle in <see cref="blockMoveOutCoroutine"/>; the drag code supplies it.</summary>
    partial void StartPickUp();
}
