using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Velmora.Engine.Scenes;

/// <summary>
/// The object tree of the play screen and the order in which its components run each frame:
/// starts (by <see cref="Component.StartOrder"/>), per-frame steps, the timed steps it was built
/// with (the context's sequences, then its tweens), late steps (animations), then the destruction
/// of objects destroyed during the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];
    private readonly List<Component> components = new(1024);
    private readonly List<Component> pendingStart = new(256);
    private readonly List<Component> starting = new(256);
    private readonly List<GameObject> pendingDestroy = [];

    // Most components have nothing to do each frame: only those whose type has a step of its own
    // are called for it, in the same order as all of them would be.
    private readonly List<Component> updating = new(256);
    private readonly List<Component> lateUpdating = new(256);
    private readonly Dictionary<Type, (bool Update, bool LateUpdate)> stepsByType = [];
    private readonly Action timedSteps;

    // FindAll is asked every frame (is a panel shown? what does the backdrop need?), so each
    // type's answer is kept until a component is added or a destroyed one removed.
    private readonly Dictionary<Type, object> foundByType = [];
    private int componentsVersion;
    private int hierarchyVersion;
    private int nextCreationIndex;

    /// <summary>A scene whose frame runs <paramref name="timedSteps"/> (the sequences, then the tweens) between the per-frame and the late steps.</summary>
    public Scene(EngineContext engine, Action timedSteps)
    {
        Engine = engine;
        this.timedSteps = timedSteps;
    }

    public EngineContext Engine { get; }

    /// <summary>Root objects in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>A new active object under <paramref name="parent"/>, or a new root.</summary>
    public GameObject Create(string name, GameObject? parent = null)
    {
        var created = CreateDetached(name);
        created.SetParent(parent);
        return created;
    }

    /// <summary>A new object that hangs under nothing: it runs no steps until it is given a parent.</summary>
    public GameObject CreateDetached(string name) => new(this, name);

    /// <summary>Finds an object by a path of names from a root, such as "Canvas/TopBar/Score".</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            if (root.Name == rootName)
            {
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
            }
        }

        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every live component of type <typeparamref name="T"/>, shown or hidden, in creation order.</summary>
    public void FindAll<T>(List<T> results)
        where T : class
    {
        if (!foundByType.TryGetValue(typeof(T), out var kept))
        {
            kept = new Found<T>();
            foundByType.Add(typeof(T), kept);
        }

        var found = (Found<T>)kept;
        if (found.Version != componentsVersion)
        {
            found.Items.Clear();
            foreach (var component in components)
            {
                if (component is T match && !component.GameObject.IsDestroyed)
                {
                    found.Items.Add(match);
                }
            }

            found.Version = componentsVersion;
        }

        results.Clear();
        results.AddRange(found.Items);
    }

    /// <summary>Runs one frame of the scene's steps. The host has advanced the clock and read the pointer.</summary>
    public void Update()
    {
        RunStarts();
        for (var i = 0; i < updating.Count; i++)
        {
            var component = updating[i];
            if (component.IsStarted && component.GameObject.ActiveInHierarchy)
            {
                component.OnUpdate();
            }
        }

        timedSteps();
        for (var i = 0; i < lateUpdating.Count; i++)
        {
            var component = lateUpdating[i];
            if (component.IsCreated && component.GameObject.ActiveInHierarchy)
            {
                component.OnLateUpdate();
            }
        }

        FlushDestroyed();
    }

    /// <summary>
    /// Changes whenever an object is shown, hidden, moved in the tree, given a component or
    /// destroyed: what is found by walking the shown tree holds while it stays the same.
    /// </summary>
    public int HierarchyVersion => hierarchyVersion;

    internal void Register(Component component)
    {
        component.CreationIndex = nextCreationIndex++;
        components.Add(component);
        var steps = StepsOf(component.GetType());
        if (steps.Update)
        {
            updating.Add(component);
        }

        if (steps.LateUpdate)
        {
            lateUpdating.Add(component);
        }

        componentsVersion++;
        hierarchyVersion++;
    }

    private (bool Update, bool LateUpdate) StepsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        if (!stepsByType.TryGetValue(type, out var steps))
        {
            steps = (Overrides(type, nameof(Component.OnUpdate)), Overrides(type, nameof(Component.OnLateUpdate)));
            stepsByType.Add(type, steps);
        }

        return steps;
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string step) =>
        type.GetMethod(step, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    internal void HierarchyChanged() => hierarchyVersion++;

    internal void Activate(Component component)
    {
        if (!component.IsCreated)
        {
            component.IsCreated = true;
            component.OnCreated();
        }

        if (!component.GameObject.ActiveInHierarchy)
        {
            return;
        }

        component.OnShown();
        if (!component.IsStarted && !component.IsQueuedForStart)
        {
            component.IsQueuedForStart = true;
            pendingStart.Add(component);
        }
    }

    internal void OnParentChanged(GameObject gameObject)
    {
        hierarchyVersion++;
        if (gameObject.IsSceneRoot)
        {
            if (!roots.Contains(gameObject))
            {
                roots.Add(gameObject);
            }
        }
        else
        {
            roots.Remove(gameObject);
        }
    }

    internal void QueueDestroy(GameObject gameObject)
    {
        if (!gameObject.IsPendingDestroy && !gameObject.IsDestroyed)
        {
            gameObject.IsPendingDestroy = true;
            pendingDestroy.Add(gameObject);
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        starting.AddRange(pendingStart);
        pendingStart.Clear();

        // Insertion sort keeps equal start orders in creation order without allocating.
        for (var i = 1; i < starting.Count; i++)
        {
            var item = starting[i];
            var j = i - 1;
            while (j >= 0 && Compare(starting[j], item) > 0)
            {
                starting[j + 1] = starting[j];
                j--;
            }

            starting[j + 1] = item;
        }

        foreach (var component in starting)
        {
            component.IsQueuedForStart = false;
            if (component.GameObject.ActiveInHierarchy && !component.IsStarted)
            {
                component.IsStarted = true;
                component.OnStart();
            }
        }

        starting.Clear();
    }

    private static int Compare(Component a, Component b) =>
        a.StartOrder != b.StartOrder ? a.StartOrder.CompareTo(b.StartOrder) : a.CreationIndex.CompareTo(b.CreationIndex);

    private void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0)
        {
            return;
        }

        foreach (var gameObject in pendingDestroy)
        {
            DestroyNow(gameObject);
        }

        pendingDestroy.Clear();
        components.RemoveAll(static c => c.GameObject.IsDestroyed);
        updating.RemoveAll(static c => c.GameObject.IsDestroyed);
        lateUpdating.RemoveAll(static c => c.GameObject.IsDestroyed);
        pendingStart.RemoveAll(static c => c.GameObject.IsDestroyed);
        componentsVersion++;
        hierarchyVersion++;
    }

    private void DestroyNow(GameObject gameObject)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }

        gameObject.SetActive(false);
        var children = gameObject.Transform.Children;
        while (children.Count > 0)
        {
            var child = children[^1].GameObject;
            DestroyNow(child);
        }

        // Indexed: a foreach over the interface would box its enumerator for every object destroyed.
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsCreated)
            {
                component.OnDestroyed();
            }
        }

        gameObject.MarkDestroyed();
        gameObject.Transform.AttachTo(null, keepWorldPosition: false);
        roots.Remove(gameObject);
    }

    private sealed class Found<T>
    {
        public List<T> Items { get; } = [];

        public int Version { get; set; } = -1;
    }
}
