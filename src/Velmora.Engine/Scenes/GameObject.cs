using System.Numerics;
using Velmora.Engine.Timing;

namespace Velmora.Engine.Scenes;

/// <summary>
/// A node of the scene: a name, a transform, components and children. It is shown (active in
/// the hierarchy) when it and every ancestor are active and it hangs under the scene's root.
/// Objects under construction by a template hang under nothing and run no steps until attached.
/// </summary>
public sealed class GameObject : ISequenceOwner
{
    private readonly List<Component> components = [];
    private List<Sequence>? sequences;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public GameObject? Parent => Transform.Parent?.GameObject;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when the object and all its ancestors are active and it is attached to the scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal bool IsSceneRoot { get; set; }

    internal bool IsPendingDestroy { get; set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Shows (true) or hides (false) the object and so its subtree.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
        {
            return;
        }

        ActiveSelf = active;
        RefreshActiveInHierarchy();
    }

    public void Show() => SetActive(true);

    public void Hide() => SetActive(false);

    /// <summary>Makes this object a child of <paramref name="parent"/> (null: a root of the scene), as the last sibling.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPosition = false)
    {
        Transform.AttachTo(parent?.Transform, keepWorldPosition);
        IsSceneRoot = parent is null;
        Scene.OnParentChanged(this);
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        component.GameObject = this;
        components.Add(component);
        Scene.Register(component);
        if (ActiveInHierarchy)
        {
            Scene.Activate(component);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = true)
        where T : class
    {
        if (!includeHidden && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeHidden);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a path of names separated by '/', such as "Panel/Title".</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var child in current.Transform.Children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child.GameObject;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>A new child object with the given name and local position.</summary>
    public GameObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = Scene.CreateDetached(name);
        child.Transform.LocalPosition = localPosition;
        child.SetParent(this);
        return child;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy() => Scene.QueueDestroy(this);

    bool ISequenceOwner.IsActive => ActiveInHierarchy;

    /// <summary>Makes room for <paramref name="count"/> sequences owned at once, so that starting them allocates nothing.</summary>
    public void ReserveSequences(int count) => (sequences ??= []).EnsureCapacity(count);

    void ISequenceOwner.Track(Sequence sequence)
    {
        sequences ??= [];
        sequences.RemoveAll(static s => !s.IsRunning);
        sequences.Add(sequence);
    }

    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Parent?.ActiveInHierarchy ?? IsSceneRoot;
        var now = ActiveSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        Scene.HierarchyChanged();
        if (now)
        {
            foreach (var component in components)
            {
                Scene.Activate(component);
            }
        }
        else
        {
            StopSequences();
            foreach (var component in components)
            {
                if (component.IsCreated)
                {
                    component.OnHidden();
                }
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActiveInHierarchy();
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        components.Clear();
    }

    private void StopSequences()
    {
        if (sequences is null)
        {
            return;
        }

        foreach (var sequence in sequences)
        {
            sequence.Stop();
        }

        sequences.Clear();
    }
}
