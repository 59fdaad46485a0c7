namespace Velmora.Engine.Timing;

/// <summary>
/// The one clock of the game. The host advances it once per frame: the window by the real time
/// that passed, the headless host by a fixed frame length. Sequences, timers, tweens and
/// animations read it; nothing in the game reads the system clock for play time.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest frame the game is allowed to see, so that a stall does not teleport animations.</summary>
    public const float MaximumFrameSeconds = 0.25f;

    /// <summary>Seconds of game time of the current frame (real time times <see cref="TimeScale"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time of the current frame, unaffected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier from real to game time.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Game time since start, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Real time since start, in seconds.</summary>
    public double RealTime { get; private set; }

    /// <summary>Number of the current frame; 0 before the first.</summary>
    public long Frame { get; private set; }

    /// <summary>Frames per second the game asks the host for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Starts the next frame, <paramref name="realSeconds"/> after the previous one.</summary>
    public void Advance(float realSeconds)
    {
        var real = Math.Clamp(realSeconds, 0f, MaximumFrameSeconds);
        UnscaledDeltaTime = real;
        DeltaTime = real * TimeScale;
        Time += DeltaTime;
        RealTime += real;
        Frame++;
    }
}
