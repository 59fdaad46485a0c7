using System.Numerics;
using Velmora.Board;
using Velmora.Engine.Input;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Play;
using Velmora.Turns;
using Velmora.Ui;

namespace Velmora.Autoplay;

/// <summary>
/// Watching a recorded game in the window: the player's game is put aside, the record's game is
/// dealt from its seed and the bot drags its moves in order, at a pace to follow by eye. The bot
/// has the pointer; the player's own reaches only the strip's speed and back buttons. Tab or the
/// speed button play it at 1x, 2x or 4x, all of the game's time running that much faster. Esc or
/// the back button leave once the drag under way has landed; a played-out game stays on show a
/// moment. Then the player's game comes back as it was, at the normal speed. The session stores,
/// reports and records nothing meanwhile.
/// </summary>
public sealed class GameWatch : Component, IGameWatcher, IPointerDriver
{
    /// <summary>How long the last board of a played-out game stays on show.</summary>
    public const float EndHoldSeconds = 1.5f;

    public GameplayControl play = null!;

    /// <summary>The strip on show while watching, and its way out.</summary>
    public GameObject strip = null!;
    public Button back = null!;

    /// <summary>The strip's speed button and its caption.</summary>
    public Button speed = null!;
    public Text tSpeed = null!;

    private static readonly int[] Speeds = [1, 2, 4];
    private int speedIndex;

    private AutoplayPilot? pilot;
    private IPointerDriver? playerDriver;
    private GameRecord? watched;
    private Action<WatchEnd>? ended;
    private bool leaving;
    private double playedOutAt = -1;
    private (GameRecord Record, Action<WatchEnd> Ended)? onStart;
    private bool playerHeld;
    private Button? playerPressed;

    public bool IsWatching => pilot is not null;

    /// <summary>How the last watch ended; null before the first has ended.</summary>
    public WatchEnd? LastEnd { get; private set; }

    /// <summary>Starts after the play controller, so a watch asked for before the screen runs begins on the started screen.</summary>
    public override int StartOrder => 100;

    /// <summary>Watches <paramref name="record"/> as soon as the screen has started.</summary>
    public void WatchOnStart(GameRecord record, Action<WatchEnd> whenEnded) => onStart = (record, whenEnded);

    public void Watch(GameRecord record, Action<WatchEnd> whenEnded)
    {
        if (IsWatching)
        {
            return;
        }

        watched = record;
        ended = whenEnded;
        leaving = false;
        playedOutAt = -1;
        playerDriver = Engine.PointerDriver;

        // Esc belongs to the watch: it does not open the quit panel meanwhile.
        Engine.Keyboard.Capture = this;
        play.BeginWatch(record);
        pilot = AutoplayPilot.AttachScripted(Engine, play, AutoplayPace.Demo, record.Moves);
        Engine.PointerDriver = this;
        playerHeld = false;
        playerPressed = null;
        SetSpeed(0);
        strip.Show();
        Engine.Log.Info($"watch: {record.Moves.Count} moves, seed {record.Seed}");
    }

    /// <summary>Leaves the watch as Esc does: once no drag is under way.</summary>
    public void Leave() => leaving = IsWatching;

    public void Drive(Pointer pointer) => pilot?.Drive(pointer);

    /// <summary>The next of 1x, 2x and 4x, after 4x 1x again.</summary>
    public void NextSpeed() => SetSpeed((speedIndex + 1) % Speeds.Length);

    // A press and release of the player's pointer both over the same button of the strip click it.
    public void SeePlayer(bool held, Vector2 screenPosition)
    {
        if (held && !playerHeld)
        {
            playerPressed = Over(back, screenPosition) ? back : Over(speed, screenPosition) ? speed : null;
        }
        else if (!held && playerHeld && playerPressed is { } pressed && Over(pressed, screenPosition))
        {
            pressed.Click();
        }

        playerHeld = held;
    }

    protected override void OnCreated()
    {
        back.Clicked += Leave;
        speed.Clicked += NextSpeed;
    }

    protected override void OnUpdate()
    {
        if (onStart is { } asked)
        {
            onStart = null;
            Watch(asked.Record, asked.Ended);
            return;
        }

        if (pilot is null)
        {
            return;
        }

        if (Engine.Keyboard.WentDown(EditKey.Escape))
        {
            Leave();
        }

        if (Engine.Keyboard.WentDown(EditKey.Tab))
        {
            NextSpeed();
        }

        if (!pilot.IsIdle || !play.IsSettled)
        {
            return;
        }

        if (leaving)
        {
            End(left: true);
            return;
        }

        if (!play.session.IsOver && !pilot.ScriptDone)
        {
            return;
        }

        if (playedOutAt < 0)
        {
            playedOutAt = Engine.Clock.Time;
        }
        else if (Engine.Clock.Time - playedOutAt >= EndHoldSeconds)
        {
            End(left: false);
        }
    }

    // Within the button's box as drawn (the round back button's box holds its circle).
    private bool Over(Button button, Vector2 point)
    {
        var screen = Engine.Screen;
        var size = (button == back ? new Vector2(UiBuilder.WatchBackDiameter) : UiBuilder.WatchSpeedSize) / Canvas.UnitsPerPixel(new Vector2(1080, 1920), screen.Width, screen.Height);
        var offset = Vector2.Abs(point - button.GameObject.GetComponent<Widget>()!.DrawnPivot);
        return button.GameObject.ActiveInHierarchy && offset.X <= size.X / 2 && offset.Y <= size.Y / 2;
    }

    private void SetSpeed(int index)
    {
        speedIndex = index;
        Engine.Clock.TimeScale = Speeds[index];
        tSpeed.Value = Speeds[index].ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";
    }

    private void End(bool left)
    {
        var session = play.session;
        var end = new WatchEnd(left, session.Score, session.Board.ToString(), GameReplay.Replay(watched!, play.game.Catalogue));
        Engine.PointerDriver = playerDriver;
        SetSpeed(0);
        pilot!.GameObject.Destroy();
        pilot = null;
        strip.Hide();
        if (Engine.Keyboard.Capture == this)
        {
            Engine.Keyboard.Capture = null;
        }

        play.EndWatch();
        Engine.Log.Info(left ? $"watch: left at score {end.Score}"
            : end.MatchesRecord ? $"watch: played out to the record's score {end.Score} and board"
            : $"watch: played out to score {end.Score}, the record replays to {end.Replay.Score}");
        LastEnd = end;
        var whenEnded = ended!;
        ended = null;
        watched = null;
        whenEnded(end);
    }
}
