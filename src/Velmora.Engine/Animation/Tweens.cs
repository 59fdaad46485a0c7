using System.Numerics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;

namespace Velmora.Engine.Animation;

/// <summary>Easing curves for tweens.</summary>
public enum Ease
{
    /// <summary>Ease in and out (quadratic): the curve used when none is chosen.</summary>
    Default,
    Linear,
    OutBack,
    InBack,
}

/// <summary>What a tween changes.</summary>
public enum TweenProperty
{
    Scale,
    Position,
}

/// <summary>
/// One running tween: a property of a transform moving to a value over a duration of scaled
/// game time. Tweens are pooled; a handle is valid until its tween completes or is stopped.
/// </summary>
public sealed class Tween
{
    internal Transform? Target { get; set; }

    internal TweenProperty Property { get; set; }

    internal Vector3 From { get; set; }

    internal Vector3 To { get; set; }

    internal float Duration { get; set; }

    internal float Elapsed { get; set; }

    internal Ease Curve { get; set; }

    internal Action? Completed { get; set; }

    internal bool Started { get; set; }

    internal long StartFrame { get; set; }

    public bool IsRunning => Target is not null;

    /// <summary>Chooses the curve.</summary>
    public Tween SetEase(Ease ease)
    {
        Curve = ease;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the tween reaches its end (not when stopped).</summary>
    public Tween OnComplete(Action action)
    {
        Completed = action;
        return this;
    }
}

/// <summary>Steps every tween once per frame, after the timed sequences, from the frame after the one it was started in.</summary>
public sealed class TweenRunner
{
    private const float Slack = 1e-5f;
    private readonly GameClock clock;
    private readonly List<Tween> running = new(64);
    private readonly Stack<Tween> spare = new();

    public TweenRunner(GameClock clock) => this.clock = clock;

    public int Count => running.Count;

    /// <summary>Tweens the local scale of <paramref name="target"/> to <paramref name="to"/>.</summary>
    public Tween Scale(Transform target, Vector3 to, float duration) => Add(target, TweenProperty.Scale, to, duration);

    /// <summary>Tweens the world position of <paramref name="target"/> to <paramref name="to"/>.</summary>
    public Tween Move(Transform target, Vector3 to, float duration) => Add(target, TweenProperty.Position, to, duration);

    /// <summary>Stops every tween on <paramref name="target"/> where it stands, without completing it.</summary>
    public void Cancel(Transform target)
    {
        foreach (var tween in running)
        {
            if (tween.Target == target)
            {
                tween.Target = null;
                tween.Completed = null;
            }
        }
    }

    /// <summary>True when some tween is running on <paramref name="target"/>.</summary>
    public bool IsTweening(Transform target)
    {
        foreach (var tween in running)
        {
            if (tween.Target == target)
            {
                return true;
            }
        }

        return false;
    }

    public static float Evaluate(Ease ease, float t)
    {
        const float Overshoot = 1.70158f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.OutBack => 1 + ((Overshoot + 1) * MathF.Pow(t - 1, 3)) + (Overshoot * MathF.Pow(t - 1, 2)),
            Ease.InBack => ((Overshoot + 1) * t * t * t) - (Overshoot * t * t),
            _ => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
        };
    }

    internal void Update()
    {
        var dt = clock.DeltaTime;

        // Completion callbacks may start tweens; those are appended and step from the next frame.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = running[i];
            var target = tween.Target;

            // A tween started earlier in this frame (by a pointer, a component or a sequence) has
            // seen none of this frame's time pass: stepping it now would end it a frame early.
            if (target is null || tween.StartFrame == clock.Frame)
            {
                continue;
            }

            if (!tween.Started)
            {
                tween.Started = true;
                tween.From = tween.Property == TweenProperty.Scale ? target.LocalScale : target.Position;
            }

            tween.Elapsed += dt;

            // Frame lengths are not exact in binary: without slack a tween would end a frame late.
            var t = tween.Duration <= 0 || tween.Elapsed + Slack >= tween.Duration ? 1 : tween.Elapsed / tween.Duration;
            var value = Vector3.Lerp(tween.From, tween.To, Evaluate(tween.Curve, t));
            if (tween.Property == TweenProperty.Scale)
            {
                target.LocalScale = value;
            }
            else
            {
                target.Position = value;
            }

            if (t >= 1)
            {
                var completed = tween.Completed;
                tween.Target = null;
                tween.Completed = null;
                completed?.Invoke();
            }
        }

        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var tween = running[i];
            if (tween.IsRunning)
            {
                running[kept++] = tween;
            }
            else
            {
                spare.Push(tween);
            }
        }

        running.RemoveRange(kept, running.Count - kept);
    }

    private Tween Add(Transform target, TweenProperty property, Vector3 to, float duration)
    {
        var tween = spare.Count > 0 ? spare.Pop() : new Tween();
        tween.Target = target;
        tween.Property = property;
        tween.To = to;
        tween.Duration = duration;
        tween.Elapsed = 0;
        tween.Curve = Ease.Default;
        tween.Completed = null;
        tween.Started = false;
        tween.StartFrame = clock.Frame;
        running.Add(tween);
        return tween;
    }
}
