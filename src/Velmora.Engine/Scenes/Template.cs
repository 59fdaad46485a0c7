using System.Numerics;

namespace Velmora.Engine.Scenes;

/// <summary>
/// An authored recipe for an object tree: the build step adds the children, the components and
/// the references among them. Every instance is built anew, so copies share nothing. The tree is
/// built detached and attached at the end, so its components are created with their references
/// already in place.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a copy under <paramref name="parent"/> (null: a scene root) at a world position and rotation.</summary>
    public GameObject Instantiate(Scene scene, GameObject? parent, Vector3 position, float rotation = 0)
    {
        var root = scene.CreateDetached(Name);
        build(root);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        if (parent is not null)
        {
            root.Transform.LocalPosition = parent.Transform.InverseTransformPoint(position);
            root.Transform.LocalRotation = rotation - parent.Transform.Rotation;
        }

        root.SetParent(parent);
        return root;
    }
}
