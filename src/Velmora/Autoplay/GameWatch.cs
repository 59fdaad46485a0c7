using System.Numerics;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Input;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Play;
using Velmora.Session;
using Velmora.Ui;

namespace Velmora.Autoplay;

/// <summary>
/// Watching a recorded game in the window: the player's game is put aside, the record's game is
/// dealt from its seed and the bot drags its moves in order, at a pace to follow by eye. The bot
/// has the pointer; the player's own reaches only the strip's back button. Esc or that button
/// leave once the drag under way has landed; a played-out game stays on show a moment. Then the
/// player's game comes back as it was. The session stores, reports and records nothing meanwhile.
/// </summary>
public sealed class GameWatch : Component, IGameWatcher, IPointerDriver
{
    /// <summary>How long the last board of a played-out game stays on show.</summary>
    public const float EndHoldSeconds = 1.5f;

    public GameplayControl play = null!;

    /// <summary>The strip on show while watching, and its way out.</summary>
    public GameObject strip = null!;
    public Button back = null!;

    private AutoplayPilot? pilot;
    private IPointerDriver? playerDriver;
    private GameRecord? watched;
    private Action<WatchEnd>? ended;
    private bool leaving;
    private double playedOutAt = -1;
    private (GameRecord Record, Action<WatchEnd> Ended)? onStart;
    private bool playerHeld;
    private bool playerPressedBack;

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
        playerHeld = playerPressedBack = false;
        strip.Show();
        Engine.Log.Info($"watch: {record.Moves.Count} moves, seed {record.Seed}");
    }

    /// <summary>Leaves the watch as Esc does: once no drag is under way.</summary>
    public void Leave() => leaving = IsWatching;

    public void Drive(Pointer pointer) => pilot?.Drive(pointer);

    // A press and release of the player's pointer both over the back button click it.
    public void SeePlayer(bool held, Vector2 screenPosition)
    {
        if (held && !playerHeld)
        {
            playerPressedBack = OverBack(screenPosition);
        }
        else if (!held && playerHeld && playerPressedBack && OverBack(screenPosition))
        {
            back.Click();
        }

        playerHeld = held;
    }

    protected override void OnCreated() => back.Clicked += Leave;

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

    private bool OverBack(Vector2 point)
    {
        var screen = Engine.Screen;
        var radius = UiBuilder.WatchBackDiameter / 2 / Canvas.UnitsPerPixel(new Vector2(1080, 1920), screen.Width, screen.Height);
        return back.GameObject.ActiveInHierarchy && Vector2.Distance(point, back.GameObject.GetComponent<Widget>()!.DrawnPivot) <= radius;
    }

    private void End(bool left)
    {
        var session = play.session;
        var end = new WatchEnd(left, session.Score, session.Board.ToString(), GameReplay.Replay(watched!, GameManager.instance.Catalogue));
        Engine.PointerDriver = playerDriver;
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
