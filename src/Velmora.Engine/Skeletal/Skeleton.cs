using System.Numerics;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Skeletal;

/// <summary>
/// The setup pose of one bone: position in its parent's space (skeleton units, y up), rotation in
/// degrees counter-clockwise, scale, and a length that tools use to draw it.
/// </summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent, float x, float y, float rotation, float scaleX, float scaleY, float length)
    {
        Index = index;
        Name = name;
        Parent = parent;
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Length = length;
    }

    /// <summary>Position in the skeleton's bone list; parents come before their children.</summary>
    public int Index { get; }

    public string Name { get; }

    public BoneData? Parent { get; }

    public float X { get; }

    public float Y { get; }

    public float Rotation { get; }

    public float ScaleX { get; }

    public float ScaleY { get; }

    public float Length { get; }
}

/// <summary>
/// A drawing place on a bone: the picture it shows in the setup pose (null for none) and its tint.
/// The picture's pivot sits on the bone's origin and turns with it.
/// </summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone, Sprite? attachment, Color color)
    {
        Index = index;
        Name = name;
        Bone = bone;
        Attachment = attachment;
        Color = color;
    }

    /// <summary>Position in the draw order, back to front.</summary>
    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    public Sprite? Attachment { get; }

    public Color Color { get; }
}

/// <summary>A bone of a posed skeleton: its current local values and, after <see cref="Skeleton.UpdateWorldTransform"/>, its world matrix.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Degrees counter-clockwise.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    /// <summary>From the bone's space to skeleton space (row vectors, as <see cref="Vector2.Transform(Vector2, Matrix3x2)"/>).</summary>
    public Matrix3x2 WorldMatrix { get; private set; }

    /// <summary>The bone's origin in skeleton space.</summary>
    public Vector2 WorldPosition => WorldMatrix.Translation;

    internal void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorldMatrix()
    {
        var local = Matrix3x2.CreateScale(ScaleX, ScaleY);
        if (Rotation != 0)
        {
            local *= Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
        }

        local.M31 = X;
        local.M32 = Y;
        WorldMatrix = Parent is null ? local : local * Parent.WorldMatrix;
    }
}

/// <summary>A slot of a posed skeleton: the picture it shows now and its tint.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    /// <summary>The picture drawn now; null draws nothing.</summary>
    public Sprite? Attachment { get; set; }

    public Color Color { get; set; }

    internal void SetToSetupPose()
    {
        Attachment = Data.Attachment;
        Color = Data.Color;
    }
}

/// <summary>One posable instance of <see cref="SkeletonData"/>. It starts in the setup pose with its world matrices worked out.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        var bones = data.Bones;
        BoneArray = new Bone[bones.Count];
        for (var i = 0; i < BoneArray.Length; i++)
        {
            var boneData = bones[i];
            BoneArray[i] = new Bone(boneData, boneData.Parent is null ? null : BoneArray[boneData.Parent.Index]);
        }

        var slots = data.Slots;
        SlotArray = new Slot[slots.Count];
        for (var i = 0; i < SlotArray.Length; i++)
        {
            SlotArray[i] = new Slot(slots[i], BoneArray[slots[i].Bone.Index]);
        }

        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>Bones, parents before children.</summary>
    public IReadOnlyList<Bone> Bones => BoneArray;

    /// <summary>Slots in draw order, back to front.</summary>
    public IReadOnlyList<Slot> Slots => SlotArray;

    internal Bone[] BoneArray { get; }

    internal Slot[] SlotArray { get; }

    public Bone? FindBone(string name)
    {
        foreach (var bone in BoneArray)
        {
            if (bone.Data.Name == name)
            {
                return bone;
            }
        }

        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var slot in SlotArray)
        {
            if (slot.Data.Name == name)
            {
                return slot;
            }
        }

        return null;
    }

    /// <summary>Puts every bone and slot back to its setup values.</summary>
    public void SetToSetupPose()
    {
        foreach (var bone in BoneArray)
        {
            bone.SetToSetupPose();
        }

        foreach (var slot in SlotArray)
        {
            slot.SetToSetupPose();
        }
    }

    /// <summary>Works out every bone's world matrix from its local values and its parent chain.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in BoneArray)
        {
            bone.UpdateWorldMatrix();
        }
    }
}
