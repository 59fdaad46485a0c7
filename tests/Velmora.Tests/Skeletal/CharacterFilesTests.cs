/*
 * Checks the content of asset files, so a renamed animation or event fails here even when no code
 * has changed. The tests load a skeleton by cat number or file name, against one shared atlas, and
 * compare its animation and event names with fixed lists. The loop test instead poses two fresh
 * skeletons, at the start and the end of an animation, and compares the bone values.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Skeletal;

namespace Velmora.Tests.Skeletal;

/// <summary>The shipped skeletons of the six cats and the companion, read through the game's loader.</summary>
public sealed class CharacterFilesTests
{
    /// <summary>
    /// The closed list that the cats' events are held against, by exact spelling, case and spaces
    /// included. An event with a new name in a cat file fails until it is added here.
    /// </summary>
    private static readonly string[] EventNames =
    [
        "EventDrum", "EventGuitar", "EventHamonica", "EventViolin", "EventSaxophone", "6_happy1", "6_happy2", "EventMeo",
        "Toby Happy 2", "Toby Happy 3", "Oscar Happy 2", "Oscar Happy 3", "Luna Happy 2", "Luna Happy 3", "Jasper Happy 3",
    ];

    private static readonly AssetStore Assets = new(Path.Combine(AppContext.BaseDirectory, "assets"));
    /// <summary>
    /// Static fields are set in the order they are written, so Assets must stay above Atlas.
    /// </summary>
    private static readonly SpriteAtlas Atlas = SpriteAtlas.Load(Assets, new TextureRegistry(), "characters/cats.json");

    [Theory]
    [InlineData(0, "Idle Idle2 Idle3 Happy1 sad happy1 happy2 happy3 happy4 happy5 happy6")]
    [InlineData(1, "Idle Idle2 Idle3 Happy1 sad happy2 happy3")]
    [InlineData(2, "Idle Idle2 Idle3 Happy1 sad happy2 happy3")]
    [InlineData(3, "Idle Idle2 Idle3 Happy1 sad happy2 happy3")]
    [InlineData(4, "Idle Idle2 Idle3 Happy1 sad happy2 happy3")]
    [InlineData(5, "Idle Idle2 Idle3 Happy1 sad happy2 happy3")]
    public void Every_cat_has_the_animations_the_game_plays(int id, string animations)
    {
        var cat = Cat(id);

        // Both sides are sorted, so the order in the file is free, but a missing, extra or
        // differently cased name fails; cat 0 has both Happy1 and happy1.
        Assert.Equal(animations.Split(' ').Order(), cat.AnimationNames.Order());
    }

    [Theory]
    [InlineData(0, "happy1", "EventDrum")]
    [InlineData(0, "happy6", "EventDrum")]
    [InlineData(1, "happy2", "EventGuitar")]
    [InlineData(1, "happy2", "Toby Happy 2")]
    [InlineData(1, "happy3", "Toby Happy 3")]
    [InlineData(2, "happy2", "EventHamonica")]
    [InlineData(2, "happy2", "Luna Happy 2")]
    [InlineData(2, "happy3", "Luna Happy 3")]
    [InlineData(3, "happy2", "EventViolin")]
    [InlineData(3, "happy2", "Oscar Happy 2")]
    [InlineData(3, "happy3", "Oscar Happy 3")]
    [InlineData(4, "happy2", "EventSaxophone")]
    [InlineData(4, "happy3", "Jasper Happy 3")]
    [InlineData(5, "happy2", "6_happy1")]
    [InlineData(5, "happy3", "6_happy2")]
    public void The_instrument_and_the_calls_sound_in_their_happy_animations(int id, string animation, string eventName)
    {
        var events = Cat(id).FindAnimation(animation)!.Events;

        Assert.Contains(events, e => e.Name == eventName);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_cat_miaows_when_tapped_and_when_plainly_happy_and_names_only_events_the_game_knows(int id)
    {
        var cat = Cat(id);

        Assert.Contains(cat.FindAnimation("Idle3")!.Events, e => e.Name == "EventMeo");
        Assert.Contains(cat.FindAnimation("Happy1")!.Events, e => e.Name == "EventMeo");
        foreach (var name in cat.AnimationNames)
        {
            // An animation without events passes, as there is nothing to check.
            Assert.All(cat.FindAnimation(name)!.Events, e => Assert.Contains(e.Name, EventNames));
        }
    }

    [Theory]
    [InlineData("cat_0.json", "Idle")]
    [InlineData("cat_0.json", "Idle2")]
    [InlineData("cat_0.json", "sad")]
    [InlineData("cat_3.json", "Idle2")]
    [InlineData("cat_5.json", "sad")]
    [InlineData("companion.json", "foster")]
    [InlineData("companion.json", "idle")]
    public void A_looping_animation_ends_in_the_pose_it_starts_with(string file, string animation)
    {
        var data = SkeletonData.Load(Assets, "characters/" + file, Atlas);
        var loop = data.FindAnimation(animation)!;
        var start = Pose(data, loop, 0);
        var end = Pose(data, loop, loop.Duration);

        for (var i = 0; i < start.Length; i++)
        {
            // The index in the message tells bone and value: there are five numbers per bone, so
            // value 7 is the rotation of the second bone. Rotations are compared as plain numbers,
            // so 0 and 360 count as different.
            Assert.True(MathF.Abs(start[i] - end[i]) < 0.05f, $"{file} {animation}: value {i} starts at {start[i]} and ends at {end[i]}");
        }
    }

    [Fact]
    public void The_companion_walks_acts_and_idles()
    {
        var companion = SkeletonData.Load(Assets, "characters/companion.json", Atlas);

        Assert.Equal(["foster", "happy", "idle", "press2"], companion.AnimationNames.Order());
    }

    private static SkeletonData Cat(int id) => SkeletonData.Load(Assets, $"characters/cat_{id}.json", Atlas);

    private static float[] Pose(SkeletonData data, Animation animation, float time)
    {
        // A new skeleton for each pose keeps the start pose from showing through in the end pose.
        var skeleton = new Skeleton(data);
        animation.Apply(skeleton, time);
        // Positions and scales are multiplied by 100 so that one tolerance serves them all: 0.05
        // means 0.05 degrees, but 0.0005 in position or scale.
        return [.. skeleton.Bones.SelectMany(b => new[] { b.X * 100, b.Y * 100, b.Rotation, b.ScaleX * 100, b.ScaleY * 100 })];
    }
}
