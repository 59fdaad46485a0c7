using Velmora.Engine.Scenes;

namespace Velmora.Play;

/// <summary>Returns its pooled object to the pool <see cref="Time"/> seconds after each time it is shown.</summary>
public sealed class AutoDespawn : Component
{
    public float Time = 2;

    // Made once: a pooled object is shown again and again.
    private Action? despawn;

    /// <summary>Returns the object to the pool at once.</summary>
    public void AutoDestroy() => Engine.Pool.Despawn(GameObject);

    // The wait belongs to the object, so a return by other means also cancels it.
    protected override void OnShown() => After(Time, despawn ??= AutoDestroy);
}
