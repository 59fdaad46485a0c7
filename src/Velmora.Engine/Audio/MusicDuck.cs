namespace Velmora.Engine.Audio;

/// <summary>
/// Lowers the music under the big moments: <see cref="Duck"/> asks for a depth in decibels for a
/// while, a shallower request does not lift a deeper one still held, and <see cref="Step"/> moves
/// the gain down quickly (so the moment is heard clear) and back slowly (so the music does not pump).
/// </summary>
public sealed class MusicDuck
{
    /// <summary>Decibels a second the gain falls and rises by.</summary>
    public const float FallDbPerSecond = 160;

    public const float RiseDbPerSecond = 10;

    private float targetDb;
    private float holdSeconds;
    private float levelDb;

    /// <summary>The gain now, 0 to 1.</summary>
    public float Gain => MathF.Pow(10, levelDb / 20);

    /// <summary>Holds the music <paramref name="db"/> decibels down for <paramref name="seconds"/>.</summary>
    public void Duck(float db, float seconds)
    {
        if (holdSeconds > 0 && -db > targetDb)
        {
            return;
        }

        targetDb = -db;
        holdSeconds = Math.Max(holdSeconds, seconds);
    }

    /// <summary>Advances by <paramref name="seconds"/> and returns the gain.</summary>
    public float Step(float seconds)
    {
        holdSeconds = Math.Max(0, holdSeconds - seconds);
        if (holdSeconds == 0)
        {
            targetDb = 0;
        }

        levelDb = levelDb > targetDb
            ? Math.Max(targetDb, levelDb - (FallDbPerSecond * seconds))
            : Math.Min(targetDb, levelDb + (RiseDbPerSecond * seconds));
        return Gain;
    }
}
