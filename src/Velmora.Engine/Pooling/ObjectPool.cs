using System.Numerics;
using Velmora.Engine.Scenes;

namespace Velmora.Engine.Pooling;

/// <summary>
/// Reuses effect objects: <see cref="Spawn"/> hands out an active instance of a template,
/// building one only when none is free; <see cref="Despawn"/> hides an instance and keeps it.
/// </summary>
public sealed class ObjectPool
{
    private readonly Scene scene;
    private readonly Dictionary<Template, Stack<GameObject>> free = [];
    private readonly Dictionary<GameObject, Template> owners = [];
    private readonly HashSet<GameObject> returned = [];

    public ObjectPool(Scene scene) => this.scene = scene;

    /// <summary>An active instance of <paramref name="template"/> at a world position and rotation.</summary>
    public GameObject Spawn(Template template, Vector3 position, float rotation = 0)
    {
        if (free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var reused = stack.Pop();
                returned.Remove(reused);
                if (reused.IsDestroyed)
                {
                    owners.Remove(reused);
                    continue;
                }

                reused.Transform.LocalPosition = position;
                reused.Transform.LocalRotation = rotation;
                reused.Show();
                return reused;
            }
        }

        var instance = template.Instantiate(scene, null, position, rotation);
        owners[instance] = template;
        return instance;
    }

    /// <summary>
    /// Builds instances of <paramref name="template"/> ahead, hidden, until at least
    /// <paramref name="count"/> are free: spawning up to that many at once then builds nothing.
    /// </summary>
    public void Warm(Template template, int count)
    {
        var have = free.TryGetValue(template, out var stack) ? stack.Count : 0;
        var made = new GameObject[Math.Max(0, count - have)];
        for (var i = 0; i < made.Length; i++)
        {
            made[i] = template.Instantiate(scene, null, Vector3.Zero);
            owners[made[i]] = template;
        }

        foreach (var instance in made)
        {
            Despawn(instance);
        }
    }

    /// <summary>
    /// Hides a spawned instance and keeps it for reuse. Returning an instance that is already back,
    /// or one this pool did not hand out, is a fault of the caller: kept silently, the instance
    /// would later be handed to two users at once, or never be reused.
    /// </summary>
    public void Despawn(GameObject instance)
    {
        if (!owners.TryGetValue(instance, out var template))
        {
            throw new InvalidOperationException($"'{instance.Name}' was not spawned by this pool, so it cannot be returned to it.");
        }

        if (!returned.Add(instance))
        {
            throw new InvalidOperationException($"'{instance.Name}' was returned to the pool twice; it is already back since it was last spawned.");
        }

        instance.Hide();
        if (!free.TryGetValue(template, out var stack))
        {
            stack = new Stack<GameObject>();
            free[template] = stack;
        }

        stack.Push(instance);
    }
}
