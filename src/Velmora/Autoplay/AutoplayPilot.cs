using System.Globalization;
using System.Numerics;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Input;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Play;
using Velmora.Tutorial;
using Velmora.Ui;

namespace Velmora.Autoplay;

/// <summary>How fast the bot plays: the pause before each move and how long its drag takes.</summary>
public readonly record struct AutoplayPace(float ThinkSeconds, float GlideSeconds)
{
    /// <summary>In the window: slow enough to follow by eye.</summary>
    public static readonly AutoplayPace Demo = new(0.35f, 0.35f);

    /// <summary>Headless: no pause, and a drag of a few frames that still crosses the board.</summary>
    public static readonly AutoplayPace Fast = new(0, 0.075f);
}

/// <summary>How the bot plays: through the pointer, or through the keys.</summary>
public enum AutoplayInput
{
    Pointer,
    Keys,
}

/// <summary>
/// A player bot. It drives the pointer as a person does: touches a start block, drags it so the
/// piece's anchor comes to rest over the chosen cell, lets go; at game over it waits for the
/// game-over panel's count-up and presses replay, and it answers the rate panel with "Later".
/// From the keys it picks the slot by its number, walks the piece with the arrows one cell a
/// press, drops it with Enter, and on a panel tabs the focus ring to its button and presses Enter.
/// It never calls the rules. After every drop it checks the game's invariants: the score is the
/// placed cells plus the clear bonuses; the record saved for the drop holds the board and the
/// start blocks; no star is lost; no cell shows a block it does not hold outside a preview.
/// Given a recorded game's moves, it makes those moves in order instead of choosing, and checks
/// that nothing is stored while it plays them.
/// </summary>
public sealed class AutoplayPilot : Component, IPointerDriver, IKeyDriver
{
    /// <summary>Set to 1 to log a line with the record's fingerprint after every save.</summary>
    public const string TraceVariable = "VELMORA_AUTOPLAY_TRACE";

    /// <summary>Simulated seconds without a move or a finished game after which the bot reports itself stuck.</summary>
    public const float StuckSeconds = 120;

    // The drop's save comes 0.45 s after the release and one frame after the game-over check.
    private const float SaveDelaySeconds = 0.45f;
    private const int FramesAfterSaveDelay = 3;

    // Panels pop in with an animation; their buttons are pressed once it has ended.
    private const float PanelSettleSeconds = 0.8f;

    private readonly GameplayControl play;
    private readonly AutoplayPace pace;
    private readonly int seed;
    private readonly bool trace;
    private readonly OfferedPiece[] offer = new OfferedPiece[3];
    private readonly IReadOnlyList<RecordedMove>? script;
    private int nextScripted;
    private readonly AutoplayInput input;
    private readonly List<EditKey> keys = new(1);
    private readonly List<PanelFocus> focuses = new(1);
    private readonly List<ModalLayer> layers = [];
    private MoveChooser chooser = null!;

    private Phase phase = Phase.Starting;
    private double phaseStart;
    private Vector2 pointerAt;
    private Vector2 pressPoint;
    private Vector2 targetPoint;
    private bool restedOverTarget;
    private BotMove move;
    private int moveCells;
    private Button? panelTarget;
    private int focusPresses;
    private double lastStep;

    private double dropTime;
    private int framesAfterDropDelay;
    private bool dropCheckPending;
    private bool resumeCheck;

    private int expectedScore;
    private int combo;
    private long starPointsEarned;
    private long starPointsDiscarded;
    private int starsAtStart;
    private int lastStars;
    private int lastStoredStars;
    private string lastStored = "";
    private double lastProgress;
    private double panelSeen = -1;

    public AutoplayPilot(GameplayControl play, AutoplayPace pace, int seed, bool trace, AutoplayInput input = AutoplayInput.Pointer, IReadOnlyList<RecordedMove>? script = null)
    {
        this.play = play;
        this.pace = pace;
        this.seed = seed;
        this.trace = trace;
        this.script = script;
        this.input = input;
    }

    private enum Phase
    {
        Starting,
        Waiting,
        Thinking,
        Pressing,
        Dragging,
        Dropped,
        ButtonDown,
        ButtonUp,
        Focusing,
    }

    public AutoplayReport Report { get; } = new();

    /// <summary>Every recorded move has been dropped, and the pointer is let go.</summary>
    public bool ScriptDone => script is not null && nextScripted == script.Count && phase == Phase.Waiting;

    /// <summary>The pointer is let go and no drag is under way: the bot can be taken off between moves.</summary>
    public bool IsIdle => phase is Phase.Starting or Phase.Waiting or Phase.Thinking;

    // The recorded move about to be made was dropped while cells of the clear before it still broke.
    private ulong ScriptedClearing => script is not null && nextScripted < script.Count ? script[nextScripted].Clearing : 0;

    // The screen's guide is its tutorial controller, whose step the bot reads to make the step's move.
    private TutorialControl Tutorial => (TutorialControl)play.tutorial;

    /// <summary>Starts after the loading and play controllers, so it first sees the board as restored.</summary>
    public override int StartOrder => 100;

    /// <summary>
    /// Puts a bot on the play screen of <paramref name="engine"/>; it takes the pointer (and, playing
    /// from the keys, the keyboard) from the next frame on.
    /// </summary>
    public static AutoplayPilot Attach(EngineContext engine, GameplayControl play, AutoplayPace pace, int seed, AutoplayInput input = AutoplayInput.Pointer)
    {
        var trace = Environment.GetEnvironmentVariable(TraceVariable) == "1";
        var pilot = engine.Scene.Create("Autoplay").AddComponent(new AutoplayPilot(play, pace, seed, trace, input));
        engine.PointerDriver = pilot;
        if (input == AutoplayInput.Keys)
        {
            engine.KeyDriver = pilot;
        }

        return pilot;
    }

    /// <summary>Puts a bot on the play screen that makes the moves of <paramref name="moves"/> in order, at <paramref name="pace"/>.</summary>
    public static AutoplayPilot AttachScripted(EngineContext engine, GameplayControl play, AutoplayPace pace, IReadOnlyList<RecordedMove> moves)
    {
        var pilot = engine.Scene.Create("WatchPilot").AddComponent(new AutoplayPilot(play, pace, 0, trace: false, script: moves));
        engine.PointerDriver = pilot;
        return pilot;
    }

    public void Drive(Pointer pointer)
    {
        // Playing from the keys, the pointer rests where it is, never pressed.
        var held = input == AutoplayInput.Pointer && phase != Phase.Starting && Step();
        pointer.Feed(held, pointerAt);
    }

    public void Drive(Keyboard keyboard)
    {
        keys.Clear();
        if (phase != Phase.Starting)
        {
            Step();
        }

        keyboard.Feed("", "", keys, 0);
    }

    protected override void OnStart()
    {
        chooser = new MoveChooser(play.game.Catalogue.Pieces, seed);
        Engine.Scene.FindAll(focuses);
        var record = play.game.dataSave;
        Engine.Log.Info($"autoplay resumed {SavedGame.Fingerprint(record)} score {Decimal(record.currentScore)}");
        expectedScore = play.Score;
        combo = play.ComboMatchCount;
        starsAtStart = lastStars = lastStoredStars = record.Star;
        lastStored = Engine.Preferences.GetString(GameManager.DataSaveKey);
        lastProgress = dropTime = Engine.Clock.Time;
        dropCheckPending = resumeCheck = true;
        phase = Phase.Waiting;
    }

    protected override void OnLateUpdate()
    {
        if (phase == Phase.Starting)
        {
            return;
        }

        // The checks read the save back, which a player's game never does: the window's count of its frames leaves them out.
        using var uncounted = UncountedAllocations.Begin();
        var stars = play.game.dataSave.Star;
        if (stars < lastStars)
        {
            Fail($"stars fell from {lastStars} to {stars}");
        }

        lastStars = stars;
        if (GameChecks.ShownEmptyCell(play) is { } cell)
        {
            Fail(cell);
        }

        var stored = Engine.Preferences.GetString(GameManager.DataSaveKey);
        if (!ReferenceEquals(stored, lastStored) && stored != lastStored)
        {
            lastStored = stored;
            if (script is not null)
            {
                Fail("the record was stored while a recorded game was played again");
            }

            NoteSave();
        }
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static GameObject? Descendant(GameObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.GameObject.Name == name)
            {
                return child.GameObject;
            }

            if (Descendant(child.GameObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    // One frame of the bot, before the frame runs: returns whether the pointer is held.
    private bool Step()
    {
        var now = Engine.Clock.Time;
        if (now - lastProgress > StuckSeconds && !Report.Stuck)
        {
            Report.Stuck = true;
            Fail($"no move and no finished game for {StuckSeconds:F0} s ({phase}, failed {play.IsFailed})");
        }

        switch (phase)
        {
            case Phase.Waiting:
                return Wait(now);
            case Phase.Thinking:
                return Think(now);
            case Phase.Pressing:
                if (!play.moveBlock.GameObject.ActiveSelf)
                {
                    Fail($"the touch on slot {move.Slot} was refused");
                    Enter(Phase.Waiting, now);
                    return false;
                }

                Enter(Phase.Dragging, now);
                return input == AutoplayInput.Keys ? Walk(now) : Drag(now);
            case Phase.Dragging:
                return input == AutoplayInput.Keys ? Walk(now) : Drag(now);
            case Phase.Focusing:
                FocusOn(now);
                return false;
            case Phase.Dropped:
                Landed(now);
                return false;
            case Phase.ButtonDown:
                Enter(Phase.ButtonUp, now);
                return false;
            default:
                Enter(Phase.Waiting, now);
                return false;
        }
    }

    private bool Wait(double now)
    {
        // The save counts a clearing cell as empty already: compare once the clears have ended.
        if (dropCheckPending && now - dropTime >= SaveDelaySeconds && ++framesAfterDropDelay >= FramesAfterSaveDelay && !AnyCellClearing())
        {
            dropCheckPending = false;
            // A watched game and the day's challenge store nothing, so the store has nothing to agree with.
            if (!play.IsFailed && !Tutorial.isShowingTutorial && !play.session.IsWatching && !play.session.IsDaily)
            {
                using var uncounted = UncountedAllocations.Begin();
                CheckAfterDrop();
            }

            resumeCheck = false;
        }

        if (dropCheckPending)
        {
            return false;
        }

        if (PanelButton(now) is { } button)
        {
            if (input == AutoplayInput.Keys)
            {
                panelTarget = button;
                focusPresses = 0;
                Enter(Phase.Focusing, now);
                FocusOn(now);
                return false;
            }

            pointerAt = button.GameObject.GetComponent<Widget>()!.DrawnPivot;
            Enter(Phase.ButtonDown, now);
            return true;
        }

        if (IsReadyForMove())
        {
            Enter(Phase.Thinking, now);
            return Think(now);
        }

        return false;
    }

    private bool Think(double now)
    {
        // A drop made while a clear still broke is made again before that clear has ended.
        if (now - phaseStart < (ScriptedClearing != 0 ? 0 : pace.ThinkSeconds))
        {
            return false;
        }

        if (!IsReadyForMove() || ChooseMove() is not { } chosen)
        {
            Enter(Phase.Waiting, now);
            return false;
        }

        move = chosen;
        var block = play.listStartBlock[move.Slot];
        moveCells = play.game.Catalogue.Pieces[block.id].CellCount;
        var camera = Engine.Camera;
        pressPoint = camera.WorldToScreen(block.Transform.Position);
        var anchor = play.grids[move.X, move.Y].Transform.Position;
        targetPoint = camera.WorldToScreen(anchor - play.HeldLift);
        pointerAt = pressPoint;
        restedOverTarget = false;
        Enter(Phase.Pressing, now);
        if (input == AutoplayInput.Keys)
        {
            keys.Add(EditKey.One + move.Slot);
        }

        return true;
    }

    // From the keys: one arrow a step towards the chosen cell, a frame's rest on it, then Enter.
    private bool Walk(double now)
    {
        if (!play.HeldByKeys || play.KeyCell is not { } at)
        {
            Fail($"the keys lost the piece of slot {move.Slot}");
            Enter(Phase.Waiting, now);
            return false;
        }

        if ((at.X, at.Y) != (move.X, move.Y))
        {
            // Demo pace crosses the board in about the time a drag glides.
            if (now - lastStep >= pace.GlideSeconds / GameplayControl.BoardSize)
            {
                lastStep = now;
                keys.Add(at.X < move.X ? EditKey.Right : at.X > move.X ? EditKey.Left : at.Y < move.Y ? EditKey.Down : EditKey.Up);
            }

            return false;
        }

        if (!play.CanMoveBlock)
        {
            return false;
        }

        if (!restedOverTarget)
        {
            restedOverTarget = true;
            return false;
        }

        keys.Add(EditKey.Enter);
        Enter(Phase.Dropped, now);
        return false;
    }

    // From the keys: Tab until the focus ring is on the panel's button, then Enter.
    private void FocusOn(double now)
    {
        var focus = focuses.Count > 0 ? focuses[0] : null;
        if (panelTarget is not { } target || focus is null || !target.GameObject.ActiveInHierarchy)
        {
            Enter(Phase.Waiting, now);
            return;
        }

        if (focus.Focused == target)
        {
            keys.Add(EditKey.Enter);
            panelTarget = null;
            Enter(Phase.Waiting, now);
        }
        else if (++focusPresses > 40)
        {
            Fail($"the focus ring never reached {target.GameObject.Name}");
            panelTarget = null;
            Enter(Phase.Waiting, now);
        }
        else
        {
            keys.Add(EditKey.Tab);
        }
    }

    private bool Drag(double now)
    {
        var glide = ScriptedClearing != 0 ? AutoplayPace.Fast.GlideSeconds : pace.GlideSeconds;
        var t = glide <= 0 ? 1 : (float)Math.Min(1, (now - phaseStart) / glide);
        pointerAt = Vector2.Lerp(pressPoint, targetPoint, t);
        if (t < 1 || !play.CanMoveBlock)
        {
            return true;
        }

        // The piece follows the pointer one frame behind: rest over the target for a frame first.
        if (!restedOverTarget)
        {
            restedOverTarget = true;
            return true;
        }

        // Held until the cells the recorded drop saw breaking are the only ones still breaking.
        if (ScriptedClearing != 0 && (play.session.ClearingCells & ~ScriptedClearing) != 0)
        {
            return true;
        }

        Enter(Phase.Dropped, now);
        return false;
    }

    private void Landed(double now)
    {
        Enter(Phase.Waiting, now);
        if (play.moveBlock.GameObject.ActiveSelf)
        {
            Fail($"the drop of slot {move.Slot} on ({move.X}, {move.Y}) was refused");
            return;
        }

        var bonus = move.Lines > 0 ? ClearReward.For(move.Lines, combo)?.Bonus ?? 0 : 0;
        combo = move.Lines > 0 ? combo + 1 : 0;
        expectedScore += moveCells + bonus;
        starPointsEarned += moveCells + bonus;
        Report.Moves++;
        lastProgress = dropTime = now;
        if (script is not null)
        {
            // A played-again game stores nothing, so there is no saved drop to compare.
            nextScripted++;
            return;
        }

        framesAfterDropDelay = 0;
        dropCheckPending = true;
    }

    private bool IsReadyForMove()
    {
        if (play.IsFailed || play.LosePopup.ActiveSelf || play.RatePopup.ActiveSelf || play.PausePopup.ActiveSelf
            || play.moveBlock.GameObject.ActiveSelf || play.CanMoveBlock
            || play.MoveOutSequence is { IsRunning: true } || play.MoveInSequence is { IsRunning: true })
        {
            return false;
        }

        // A layer over the board (an advert, say) takes the keys' picks as it takes touches: wait it out.
        if ((AnyCellClearing() && ScriptedClearing == 0) || ModalLayer.AnyShown(Engine.Scene, layers))
        {
            return false;
        }

        if (Tutorial.isShowingTutorial && !Tutorial.tutorialHand.GameObject.ActiveSelf)
        {
            return false;
        }

        foreach (var block in play.listStartBlock)
        {
            if (block.GameObject.ActiveSelf && block.HaveMatchPos)
            {
                return true;
            }
        }

        return false;
    }

    private bool AnyCellClearing()
    {
        foreach (var cell in play.listAllGrids)
        {
            if (cell.IsClearing)
            {
                return true;
            }
        }

        return false;
    }

    private BotMove? ChooseMove()
    {
        var occupied = play.session.Occupied;
        if (script is not null)
        {
            return nextScripted < script.Count ? ScriptedMove(script[nextScripted], occupied) : null;
        }

        if (Tutorial.isShowingTutorial && Tutorial.tutorialGridPos is { } goal)
        {
            // The tutorial takes only its own move: the piece of its step on its target cell.
            var slot = play.game.listTutorial[Tutorial.count].startBlockMovePos - 1;
            var footprint = play.game.Catalogue.Pieces[play.listStartBlock[slot].id].Footprint(goal.X, goal.Y) ?? 0;
            BoardState.CompletedLines(occupied | footprint, footprint, out var lines);
            return new BotMove(slot, goal.X, goal.Y, lines);
        }

        var count = 0;
        for (var slot = 0; slot < play.listStartBlock.Count; slot++)
        {
            var block = play.listStartBlock[slot];
            if (block.GameObject.ActiveSelf && block.HaveMatchPos)
            {
                offer[count++] = new OfferedPiece(slot, block.id);
            }
        }

        return chooser.Choose(occupied, offer.AsSpan(0, count));
    }

    private BotMove? ScriptedMove(RecordedMove recorded, ulong occupied)
    {
        // Cells that had finished breaking when the recorded drop was made count as empty.
        occupied &= ~(play.session.ClearingCells & ~recorded.Clearing);
        var block = play.listStartBlock[recorded.Slot];
        if (!block.GameObject.ActiveSelf || play.game.Catalogue.Pieces[block.id].Footprint(recorded.X, recorded.Y) is not { } footprint
            || (footprint & occupied) != 0)
        {
            Fail($"recorded move {nextScripted + 1} (slot {recorded.Slot} on ({recorded.X}, {recorded.Y})) cannot be made");
            nextScripted = script!.Count;
            return null;
        }

        BoardState.CompletedLines(occupied | recorded.Clearing | footprint, footprint, out var lines);
        return new BotMove(recorded.Slot, recorded.X, recorded.Y, lines);
    }

    // The button to press on a panel that waits for the bot, if one does and has settled.
    private Button? PanelButton(double now)
    {
        var lose = play.LosePopup.GetComponent<LosePopupControl>()!;
        var rate = play.RatePopup.ActiveSelf;
        var loseReady = play.LosePopup.ActiveSelf && lose.canReplay;
        if (!rate && !loseReady)
        {
            panelSeen = -1;
            return null;
        }

        if (panelSeen < 0)
        {
            panelSeen = now;
        }

        if (now - panelSeen < PanelSettleSeconds)
        {
            return null;
        }

        panelSeen = -1;
        var button = rate ? Descendant(play.RatePopup, "Later")?.GetComponent<Button>() : lose.bPlay;
        if (button?.GameObject.GetComponent<Widget>() is null)
        {
            Fail("a panel waits for a button the bot cannot find");
            return null;
        }

        if (!rate)
        {
            FinishGame(now);
        }

        return button;
    }

    private void FinishGame(double now)
    {
        if (play.Score != expectedScore)
        {
            Fail($"final score {play.Score}, expected {expectedScore} from the placed cells and the clear bonuses");
        }

        if (!SavedGame.TryRead(Engine.Preferences, out var stored))
        {
            Fail("the stored record cannot be read after game over");
        }
        else
        {
            if (GameChecks.NotAnEmptyGame(stored) is { } notEmpty)
            {
                Fail("after game over " + notEmpty);
            }

            if (stored.bestScore < play.Score)
            {
                Fail($"the stored best score {stored.bestScore} is below the final score {play.Score}");
            }
        }

        CheckStarPoints();
        Report.AddGame(play.Score);
        lastProgress = now;

        // The new game drops the star points that have not made a star yet.
        starPointsDiscarded += play.ScoreStar;
        expectedScore = 0;
    }

    private void CheckAfterDrop()
    {
        if (play.Score != expectedScore)
        {
            Fail($"score {play.Score}, expected {expectedScore} from the placed cells and the clear bonuses");
            expectedScore = play.Score;
        }

        if (!SavedGame.TryRead(Engine.Preferences, out var stored))
        {
            Fail("the stored record cannot be read");
        }
        else if (GameChecks.RecordMismatch(stored, play, resumeCheck) is { } mismatch)
        {
            Fail((resumeCheck ? "after the restart " : "after the drop's save ") + mismatch);
        }

        CheckStarPoints();
    }

    // Star points only move: into stars, or out with a new game.
    private void CheckStarPoints()
    {
        var stars = play.game.dataSave.Star;
        var accounted = (100L * (stars - starsAtStart)) + play.ScoreStar + starPointsDiscarded;
        if (accounted != starPointsEarned)
        {
            Fail($"star points: {starPointsEarned} earned, {accounted} in {stars} stars, {play.ScoreStar} points and {starPointsDiscarded} dropped by new games");
            starPointsEarned = accounted;
        }
    }

    private void NoteSave()
    {
        if (!SavedGame.TryRead(Engine.Preferences, out var stored))
        {
            Fail("a save stored a record that cannot be read");
            return;
        }

        if (stored.Star < lastStoredStars)
        {
            Fail($"a save stored {stored.Star} stars after {lastStoredStars}");
        }

        lastStoredStars = stored.Star;
        if (trace)
        {
            Engine.Log.Info($"autoplay saved {SavedGame.Fingerprint(stored)} score {Decimal(stored.currentScore)}");
        }
    }

    private void Enter(Phase next, double now)
    {
        phase = next;
        phaseStart = now;
    }

    private void Fail(string error)
    {
        Report.AddError(error);
        Engine.Log.Error("autoplay: " + error);
    }
}
