/*
 * Covers reading a skeleton from JSON and posing it without an animation state: bone transforms,
 * key curves, attachment switches, defaults and the refusal of broken files. Tests use the
 * fixture's small skeleton or pass their own JSON text to SkeletonData.Load, with the fixture's
 * atlas as the source of the pictures that slots may name.
 */
using System.Numerics;
using Velmora.Engine.Platform;
using Velmora.Engine.Skeletal;

namespace Velmora.Tests.Skeletal;

public sealed class SkeletonDataTests : IDisposable
{
    private readonly SkeletonFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// body stands at (0, 1) and arm sits 0.5 along its x axis, so that offset is scaled, turned
    /// and then added. For 90 degrees at scale 2, (0.5, 0) becomes (1, 0), then (0, 1), and the arm
    /// ends at (0, 2).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 0.5f, 1f)]
    [InlineData(90f, 1f, 1f, 0f, 1.5f)]
    [InlineData(180f, 1f, 1f, -0.5f, 1f)]
    [InlineData(0f, 2f, 1f, 1f, 1f)]
    [InlineData(90f, 2f, 1f, 0f, 2f)]
    [InlineData(-90f, 3f, 1f, 0f, -0.5f)]
    public void A_child_bone_follows_its_parents_rotation_and_scale(float bodyRotation, float bodyScaleX, float bodyScaleY, float armX, float armY)
    {
        var skeleton = new Skeleton(fixture.Data);
        var body = skeleton.FindBone("body")!;
        body.Rotation = bodyRotation;
        body.ScaleX = bodyScaleX;
        body.ScaleY = bodyScaleY;

        skeleton.UpdateWorldTransform();

        var arm = skeleton.FindBone("arm")!.WorldPosition;
        Assert.Equal(armX, arm.X, 4);
        Assert.Equal(armY, arm.Y, 4);
    }

    /// <summary>
    /// The time is a quarter of the way from 0 to 100: linear gives 25, stepped holds 0 until the
    /// next key, and smooth matches t x t x (3 - 2t) = 0.0625 x 2.5 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData("linear", 25f)]
    [InlineData("stepped", 0f)]
    [InlineData("smooth", 15.625f)]
    public void A_key_curve_shapes_the_way_to_the_next_key(string curve, float rotationAtQuarter)
    {
        var data = SkeletonData.Load(
            $$"""
            {
              "bones": [ { "name": "root" } ],
              "animations": { "turn": { "bones": { "root": { "rotate": [
                { "time": 0, "value": 0, "curve": "{{curve}}" }, { "time": 1, "value": 100 } ] } } } }
            }
            """,
            fixture.Atlas);
        var skeleton = new Skeleton(data);

        data.FindAnimation("turn")!.Apply(skeleton, 0.25f);

        Assert.Equal(rotationAtQuarter, skeleton.Bones[0].Rotation, 3);
        // The JSON gives no duration, so it has to come from the last key, at 1 s.
        Assert.Equal(1f, data.FindAnimation("turn")!.Duration);
    }

    /// <summary>
    /// Before the first key at 0.5 s the slot keeps its setup picture, and a key counts from its
    /// own time on: 0.5 is already closed, 0.6 already open.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "eye_open")]
    [InlineData(0.5f, "eye_closed")]
    [InlineData(0.55f, "eye_closed")]
    [InlineData(0.6f, "eye_open")]
    public void Attachment_keys_switch_the_slot_picture(float time, string picture)
    {
        var skeleton = new Skeleton(fixture.Data);

        fixture.Data.FindAnimation("blink")!.Apply(skeleton, time);

        Assert.Equal(picture, skeleton.FindSlot("eye")!.Attachment!.Name);
    }

    [Fact]
    public void Setup_values_come_from_the_file_with_defaults_for_what_it_leaves_out()
    {
        var skeleton = new Skeleton(fixture.Data);
        var eye = skeleton.FindSlot("eye")!;
        var body = skeleton.FindSlot("body")!;

        // The colour ffffff80 ends in its alpha byte, 0x80, about 0.5; the body slot gives no
        // colour and so is opaque.
        Assert.Equal(0x80 / 255f, eye.Color.A, 4);
        Assert.Equal(1f, body.Color.A);
        // Read without an UpdateWorldTransform call, so a new skeleton must already have its world
        // positions.
        Assert.Equal(new Vector2(0, 1), skeleton.FindBone("body")!.WorldPosition);
        Assert.Equal(1f, skeleton.FindBone("arm")!.ScaleY);
        Assert.Equal(["sway", "wave", "jump", "blink"], fixture.Data.AnimationNames);
    }

    /// <summary>
    /// A row breaks one rule and expects a fragment of the message. The second lists a parent after
    /// its child, which is refused because parents must come first; a misspelt property such as
    /// rotaton is refused too, not skipped.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "nothing" } ] }""", "slot \"s\" names image \"nothing\"")]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""", "parent \"b\"")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "a" } ] }""", "bone \"a\" is listed twice")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "tail" } ] }""", "bone \"tail\"")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "color": "fff" } ] }""", "colour \"fff\"")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "animations": { "a": { "bones": { "root": { "rotate": [ { "time": 0, "curve": "bouncy" } ] } } } } }""", "unknown curve \"bouncy\"")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "animations": { "a": { "bones": { "root": { "scale": [ { "time": 1 }, { "time": 0.5 } ] } } } } }""", "out of time order")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "animations": { "a": { "bones": { "ear": { "rotate": [ { "time": 0 } ] } } } } }""", "bone \"ear\"")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ], "animations": { "a": { "slots": { "s": { "attachment": [ { "time": 0, "name": "gone" } ] } } } } }""", "image \"gone\"")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "animations": { "a": { "duration": 1, "events": [ { "name": "late", "time": 1.5 } ] } } }""", "event \"late\" at 1.5 s lies past the end at 1 s")]
    [InlineData("""{ "bones": [ { "name": "root", "rotaton": 5 } ] }""", "rotaton")]
    [InlineData("""{ "bones": [ """, "unreadable")]
    public void A_broken_file_is_refused_naming_the_file_and_the_fault(string json, string fault)
    {
        var error = Assert.Throws<AssetException>(() => SkeletonData.Load(json, fixture.Atlas, "cat_9.json"));

        Assert.Contains("cat_9.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }
}
