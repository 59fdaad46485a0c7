using System.Numerics;

namespace Velmora.Engine.Scenes;

/// <summary>
/// Position, rotation (degrees about the view axis) and scale of a scene object relative to its
/// parent, and the parent's children in sibling order. World values are worked out through the
/// parent chain when asked for.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    /// <summary>Children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation about the view axis, in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>World position; setting it keeps the parent and changes the local position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation => LocalRotation + (Parent?.Rotation ?? 0);

    /// <summary>World scale, ignoring any skew that rotated parents would add.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    public Transform GetChild(int index) => children[index];

    /// <summary>Turns a point of this transform's space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * LocalScale;
        var rotated = Rotate(scaled, LocalRotation) + LocalPosition;
        return Parent is null ? rotated : Parent.TransformPoint(rotated);
    }

    /// <summary>Turns a world point into this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        var unrotated = Rotate(inParent - LocalPosition, -LocalRotation);
        return new Vector3(
            SafeDivide(unrotated.X, LocalScale.X),
            SafeDivide(unrotated.Y, LocalScale.Y),
            SafeDivide(unrotated.Z, LocalScale.Z));
    }

    internal void AttachTo(Transform? parent, bool keepWorldPosition)
    {
        var world = Position;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPosition)
        {
            Position = world;
        }
    }

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }

        var radians = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector3((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos), v.Z);
    }

    private static float SafeDivide(float value, float by) => by == 0 ? 0 : value / by;
}
