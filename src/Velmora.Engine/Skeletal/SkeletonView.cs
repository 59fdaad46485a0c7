using System.Numerics;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Skeletal;

/// <summary>
/// Shows a skeleton and plays its animations. Giving it <see cref="Data"/> builds a fresh skeleton
/// in the setup pose and a fresh <see cref="State"/>. Each late step advances the state by the
/// clock's game time times <see cref="TimeScale"/> and poses the skeleton; events reach
/// <see cref="EventReceiver"/> during that step. The skeleton's origin (its feet) stands at the
/// bottom-centre of the widget rectangle under a canvas, or on the object's origin in the world,
/// <see cref="Scale"/> local units to the skeleton unit. Steady frames allocate nothing.
/// </summary>
public sealed class SkeletonView : Renderable
{
    private readonly Action<TrackEntry, SkeletonEvent> forwardEvent;
    private SkeletonData? data;
    private AnimationState? state;

    public SkeletonView() => forwardEvent = ForwardEvent;

    /// <summary>The character shown; setting it (even to the same data) rebuilds the skeleton and the animation state.</summary>
    public SkeletonData? Data
    {
        get => data;
        set
        {
            data = value;
            if (value is null)
            {
                Skeleton = null;
                state = null;
                return;
            }

            Skeleton = new Skeleton(value);
            state = new AnimationState(Skeleton);
            state.Event += forwardEvent;
        }
    }

    /// <summary>The posed skeleton, or null without data.</summary>
    public Skeleton? Skeleton { get; private set; }

    /// <summary>The animation track of the current data.</summary>
    /// <exception cref="InvalidOperationException">The view has no data.</exception>
    public AnimationState State => state ?? throw new InvalidOperationException($"skeleton view \"{GameObject?.Name}\" has no skeleton data");

    /// <summary>The name of the animation playing now, or null (no data, or nothing set yet).</summary>
    public string? CurrentName => state?.CurrentName;

    /// <summary>Multiplier on game time for this view; 0 freezes it.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Local units (canvas units under a canvas, world units in the world) per skeleton unit.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>Tint over every slot's own colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Receives every animation event; one receiver at a time, kept when the data changes.</summary>
    public Action<TrackEntry, SkeletonEvent>? EventReceiver { get; set; }

    protected internal override void OnLateUpdate()
    {
        if (state is null || Skeleton is null)
        {
            return;
        }

        state.Update(Engine.Clock.DeltaTime * TimeScale);
        state.Apply();
        Skeleton.UpdateWorldTransform();
    }

    protected internal override void Submit(DrawList list, in RenderSpace space)
    {
        var skeleton = Skeleton;
        if (skeleton is null || Color.A <= 0)
        {
            return;
        }

        var rect = space.LocalRect;
        var skeletonToScreen = Matrix3x2.CreateScale(Scale)
            * Matrix3x2.CreateTranslation(rect.X + (rect.Width / 2), rect.Y)
            * space.ToScreen;
        var slots = skeleton.SlotArray;
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            var sprite = slot.Attachment;
            var color = slot.Color * Color;
            if (sprite is null || color.A <= 0)
            {
                continue;
            }

            var boneSpace = new RenderSpace(slot.Bone.WorldMatrix * skeletonToScreen, default);
            var size = sprite.WorldSize;
            var quad = new RectF(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y, size.X, size.Y);
            ref var command = ref boneSpace.Emit(list, DrawKind.Sprite, quad, color);
            command.Texture = sprite.Texture;
            command.Source = sprite.Source;
        }
    }

    private void ForwardEvent(TrackEntry entry, SkeletonEvent skeletonEvent) => EventReceiver?.Invoke(entry, skeletonEvent);
}
