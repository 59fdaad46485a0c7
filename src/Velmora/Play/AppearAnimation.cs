using System.Numerics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;

namespace Velmora.Play;

/// <summary>The appear animation of cells and pieces: a linear growth from nothing, frame by frame.</summary>
internal static class AppearAnimation
{
    public const float Seconds = 0.2f;

    /// <summary>Grows <paramref name="target"/> from scale 0 to <paramref name="end"/> over <see cref="Seconds"/> of scaled game time.</summary>
    public static IEnumerator<Wait> Grow(Transform target, GameClock clock, Vector3 end)
    {
        var t = 0f;
        try
        {
            while (t < 1)
            {
                t += clock.DeltaTime / Seconds;
                target.LocalScale = Vector3.Lerp(Vector3.Zero, end, Math.Min(t, 1));
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            // Stopped early (restarted, or its object hidden), the target still ends at rest size.
            target.LocalScale = end;
        }
    }
}
