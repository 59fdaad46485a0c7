using System.Collections;
using System.Numerics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;

namespace Velmora.Play;

/// <summary>
/// The appear animation of cells and pieces: a linear growth from nothing, frame by frame. Each
/// object that grows keeps one and starts it again for each appearance, so that an offered piece
/// appearing at every deal allocates nothing.
/// </summary>
internal sealed class AppearAnimation(Transform target, GameClock clock) : IEnumerator<Wait>
{
    public const float Seconds = 0.2f;

    private Vector3 end;
    private float t;
    private bool growing;

    public Wait Current => Wait.NextFrame;

    object IEnumerator.Current => Current;

    /// <summary>
    /// Grows the target from scale 0 to <paramref name="rest"/> over <see cref="Seconds"/> of scaled
    /// game time, as a sequence to start; the caller has stopped the sequence of the last growth.
    /// </summary>
    public AppearAnimation Grow(Vector3 rest)
    {
        (end, t, growing) = (rest, 0, true);
        return this;
    }

    public bool MoveNext()
    {
        if (!growing)
        {
            return false;
        }

        if (t < 1)
        {
            t += clock.DeltaTime / Seconds;
            target.LocalScale = Vector3.Lerp(Vector3.Zero, end, Math.Min(t, 1));
            return true;
        }

        Rest();
        return false;
    }

    // Stopped early (restarted, or its object hidden), the target still ends at rest size.
    public void Dispose()
    {
        if (growing)
        {
            Rest();
        }
    }

    public void Reset() => throw new NotSupportedException();

    private void Rest()
    {
        growing = false;
        target.LocalScale = end;
    }
}
