namespace Velmora.Engine.Timing;

/// <summary>
/// Handle of a running timed sequence. A sequence is an iterator of <see cref="Wait"/> values:
/// its first step runs at once when it is started, then it waits as each yielded value says.
/// It ends when the iterator ends, when <see cref="Stop"/> is called, or when the object that
/// owns it is hidden or destroyed. A handle kept past its sequence's end stays ended: the runner
/// reuses what it kept of an ended sequence for a later one, and the handle knows its own.
/// </summary>
public readonly struct Sequence
{
    private readonly SequenceState? state;
    private readonly int generation;

    internal Sequence(SequenceState state)
    {
        this.state = state;
        generation = state.Generation;
    }

    /// <summary>True until the sequence has ended or been stopped.</summary>
    public bool IsRunning => state is not null && state.Generation == generation && state.Routine is not null;

    /// <summary>Ends the sequence where it stands; its remaining steps never run.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            state!.Stop();
        }
    }
}

/// <summary>What the runner keeps of one sequence; taken again for a later one once it has ended.</summary>
internal sealed class SequenceState
{
    public IEnumerator<Wait>? Routine { get; private set; }

    public Wait PendingWait { get; set; }

    public double WaitStartedAt { get; set; }

    public long LastStepFrame { get; set; }

    /// <summary>Counts the sequences this state has served: a handle of an earlier one no longer matches.</summary>
    public int Generation { get; private set; }

    public void Begin(IEnumerator<Wait> routine)
    {
        Generation++;
        Routine = routine;
        LastStepFrame = 0;
    }

    public void Stop()
    {
        if (Routine is null)
        {
            return;
        }

        var routine = Routine;
        Routine = null;
        routine.Dispose();
    }
}

/// <summary>
/// Runs timed sequences once per frame, after the components' per-frame steps. A sequence
/// started during a frame runs its first step at once and never takes a second step in the
/// same frame. Waits of seconds compare the clock with the moment of the wait, so a wait of
/// 0.45 s at 80 frames per second resumes in the 36th frame after it.
/// </summary>
public sealed class SequenceRunner
{
    // Frame lengths such as 1/80 s are not exact in binary; without a little slack a wait of
    // 0.45 s would resume one frame late.
    private const double Slack = 1e-5;

    private readonly GameClock clock;
    private readonly List<SequenceState> running = new(128);

    // Ended sequences' states, no longer in the running list, for the next starts.
    private readonly Stack<SequenceState> spare = new(128);

    public SequenceRunner(GameClock clock) => this.clock = clock;

    /// <summary>Number of sequences still running.</summary>
    public int Count => running.Count;

    /// <summary>Starts <paramref name="routine"/>, owned by nothing: it ends only by itself or by <see cref="Sequence.Stop"/>.</summary>
    public Sequence Start(IEnumerator<Wait> routine) => Start(routine, null);

    /// <summary>Starts <paramref name="routine"/>, owned by <paramref name="owner"/> (null: owned by nothing).</summary>
    internal Sequence Start(IEnumerator<Wait> routine, ISequenceOwner? owner)
    {
        var state = spare.TryPop(out var kept) ? kept : new SequenceState();
        state.Begin(routine);
        var sequence = new Sequence(state);
        if (owner is not null && !owner.IsActive)
        {
            state.Stop();
            spare.Push(state);
            return sequence;
        }

        Step(state);
        if (state.Routine is null)
        {
            spare.Push(state);
            return sequence;
        }

        running.Add(state);
        owner?.Track(sequence);
        return sequence;
    }

    /// <summary>Resumes every sequence whose wait is over. Called by the scene once per frame.</summary>
    public void Update()
    {
        // Sequences started while this loop runs are appended and skipped: they took their
        // first step in this frame already.
        for (var i = 0; i < running.Count; i++)
        {
            var sequence = running[i];
            if (sequence.Routine is not null && sequence.LastStepFrame != clock.Frame && IsDue(sequence))
            {
                Step(sequence);
            }
        }

        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].Routine is not null)
            {
                running[kept++] = running[i];
            }
            else
            {
                spare.Push(running[i]);
            }
        }

        running.RemoveRange(kept, running.Count - kept);
    }

    private bool IsDue(SequenceState sequence)
    {
        var wait = sequence.PendingWait;
        return wait.Kind switch
        {
            WaitKind.GameSeconds => clock.Time - sequence.WaitStartedAt + Slack >= wait.Seconds,
            WaitKind.RealSeconds => clock.RealTime - sequence.WaitStartedAt + Slack >= wait.Seconds,
            _ => true,
        };
    }

    private void Step(SequenceState sequence)
    {
        sequence.LastStepFrame = clock.Frame;
        var routine = sequence.Routine!;
        if (!routine.MoveNext())
        {
            sequence.Stop();
            return;
        }

        if (sequence.Routine is null)
        {
            return;
        }

        var wait = routine.Current;
        sequence.PendingWait = wait;
        sequence.WaitStartedAt = wait.Kind == WaitKind.RealSeconds ? clock.RealTime : clock.Time;
    }
}
