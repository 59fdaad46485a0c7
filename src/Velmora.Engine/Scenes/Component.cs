using System.Diagnostics.CodeAnalysis;
using Velmora.Engine.Timing;

namespace Velmora.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The scene calls its steps in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, the first time the object is active in the hierarchy
/// (so a panel authored hidden is created when first shown);</item>
/// <item><see cref="OnShown"/> at every activation, right after <see cref="OnCreated"/> the first time;</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame in which the component is
/// active, before its first <see cref="OnUpdate"/>; components with a lower <see cref="StartOrder"/>
/// start first, then in creation order;</item>
/// <item><see cref="OnUpdate"/> every frame while active, in start order;</item>
/// <item>then the frame's timed sequences, then <see cref="OnLateUpdate"/> (animations);</item>
/// <item><see cref="OnHidden"/> whenever the object stops being active in the hierarchy;</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame in which the object was destroyed.</item>
/// </list>
/// </summary>
// The scene asks each type whether it has per-frame steps of its own: their methods are kept for that.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The engine services of the scene the component lives in.</summary>
    public EngineContext Engine => GameObject.Scene.Engine;

    /// <summary>Lower values start (and update) earlier.</summary>
    public virtual int StartOrder => 0;

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsQueuedForStart { get; set; }

    internal int CreationIndex { get; set; }

    /// <summary>Starts a timed sequence owned by this component's object: it ends when the object is hidden or destroyed.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Engine.Sequences.Start(routine, GameObject);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstSeconds"/> of game time and then every <paramref name="intervalSeconds"/>.</summary>
    public Sequence Repeat(Action action, float firstSeconds, float intervalSeconds) =>
        StartSequence(RepeatSteps(action, firstSeconds, intervalSeconds));

    /// <summary>Calls <paramref name="action"/> once, <paramref name="seconds"/> of game time from now.</summary>
    public Sequence After(float seconds, Action action) => StartSequence(AfterSteps(action, seconds));

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnShown()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnHidden()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    private static IEnumerator<Wait> RepeatSteps(Action action, float firstSeconds, float intervalSeconds)
    {
        yield return Wait.ForSeconds(firstSeconds);
        while (true)
        {
            action();
            yield return Wait.ForSeconds(intervalSeconds);
        }
    }

    private static IEnumerator<Wait> AfterSteps(Action action, float seconds)
    {
        yield return Wait.ForSeconds(seconds);
        action();
    }
}
