namespace Velmora.Engine.Timing;

/// <summary>What a timed sequence waits for between two of its steps.</summary>
public enum WaitKind : byte
{
    /// <summary>Resume in the next frame.</summary>
    NextFrame,

    /// <summary>Resume once the given seconds of scaled game time have passed (never in the same frame).</summary>
    GameSeconds,

    /// <summary>Resume once the given seconds of real time have passed (never in the same frame).</summary>
    RealSeconds,
}

/// <summary>The value a timed sequence yields to say how long to wait before its next step.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Seconds = seconds;
    }

    public WaitKind Kind { get; }

    public float Seconds { get; }

    /// <summary>Wait until the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Wait <paramref name="seconds"/> of scaled game time; a wait of 0 still lasts until the next frame.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.GameSeconds, seconds);

    /// <summary>Wait <paramref name="seconds"/> of real time, unaffected by the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}
