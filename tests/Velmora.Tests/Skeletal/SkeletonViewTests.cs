/*
 * Steps a scene with one skeleton view and checks which animation and events its state reaches,
 * and which draw commands its slots turn into. Animations are set on the view's State, the host's
 * Step advances it in frames of 1/80 s, and the renderer's draw list is then read in pixels. The
 * view stands either in the world or under a canvas, which place and size it differently.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Skeletal;
using Velmora.Engine.Ui;
using Velmora.Tests.Engine;

namespace Velmora.Tests.Skeletal;

public sealed class SkeletonViewTests : IDisposable
{
    private readonly SkeletonFixture skeletons = new();
    private readonly EngineFixture engine = new();

    public void Dispose() => skeletons.Dispose();

    /// <summary>
    /// At scale 1, 1.25 s pass sway's 1 s and leave 0.25 s for wave. At scale 2, 2.5 s leave 1.5 s,
    /// and TrackTime keeps counting past wave's end at 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0f, "sway", 0f, "")]
    [InlineData(1f, "wave", 0.25f, "a b end up")]
    [InlineData(2f, "wave", 1.5f, "a b end up down")]
    public void The_view_plays_at_its_time_scale_and_zero_freezes_it(float timeScale, string current, float trackTime, string events)
    {
        var view = WorldView();
        var fired = new List<string>();
        view.EventReceiver = (_, e) => fired.Add(e.Name);
        view.State.SetAnimation("sway", loop: true);
        view.State.AddAnimation("wave", loop: false);
        view.TimeScale = timeScale;

        // 100 frames of 1/80 s: 1.25 s of game time at scale 1.
        engine.Host.Step(100);

        Assert.Equal(current, view.CurrentName);
        Assert.Equal(trackTime, view.State.Current!.TrackTime, 3);
        Assert.Equal(events, string.Join(' ', fired));
    }

    [Fact]
    public void New_data_gives_a_fresh_state_and_keeps_the_one_event_receiver()
    {
        var view = WorldView();
        var fired = new List<string>();
        view.EventReceiver = (_, e) => fired.Add(e.Name);
        view.State.SetAnimation("sway", loop: true);
        // 8 frames are 0.1 s, short of sway's first event at 0.2 s, so nothing has fired yet.
        engine.Host.Step(8);

        view.Data = skeletons.Data;
        Assert.Null(view.CurrentName);
        view.State.SetAnimation("jump", loop: false);
        engine.Host.Step(16);

        // 16 frames pass hop at 0.1 s. A single entry shows that the receiver was carried over to
        // the new state and is called just once.
        Assert.Equal(["hop"], fired);
    }

    [Fact]
    public void A_view_without_data_draws_nothing_and_says_so_when_asked_for_its_state()
    {
        var view = WorldView();
        view.Data = null;

        engine.Host.Step();

        Assert.Equal(0, engine.Host.Loop.Renderer.DrawList.Count);
        Assert.Null(view.CurrentName);
        Assert.Throws<InvalidOperationException>(() => view.State);
    }

    /// <summary>
    /// The widget is centred 300 from the left and 400 from the bottom, so the feet are at height
    /// 300 and the body bone at 400, pixel y 1520. Upright, the box starts at x 250 with its top at
    /// 1420. Turned, the picture's own top left corner lands at (200, 1570), and that is the
    /// position expected.
    /// </summary>
    [Theory]
    [InlineData(false, 250f, 1420f, 0f)]
    [InlineData(true, 200f, 1570f, -90f)]
    public void Under_a_canvas_the_feet_stand_on_the_bottom_centre_of_the_widget(bool turned, float left, float top, float rotation)
    {
        var root = engine.Engine.Scene.Create("Canvas");
        root.AddComponent<Canvas>();
        var holder = engine.Engine.Scene.Create("Character", root);
        holder.AddComponent<Widget>().SetAnchored(Vector2.Zero, new Vector2(300, 400), new Vector2(200, 200));
        var view = holder.AddComponent(new SkeletonView { Data = skeletons.Data, Scale = 100 });
        if (turned)
        {
            // "sway" played once ends on its last key: the body turned 90 degrees counter-clockwise.
            view.State.SetAnimation("sway", loop: false);
            view.TimeScale = 100;
        }

        // One frame at time scale 100 is 1.25 s, enough to pass sway's end.
        engine.Host.Step();

        // 1080 x 1920 canvas on a 1080 x 1920 screen: one unit per pixel, y flipped.
        var commands = engine.Host.Loop.Renderer.DrawList.Commands;
        Assert.Equal(2, commands.Length);
        var body = commands[0];
        Assert.Equal(left, body.Position.X, 2);
        Assert.Equal(top, body.Position.Y, 2);
        Assert.Equal(new Vector2(100, 100), body.Size);
        Assert.Equal(rotation, body.Rotation, 2);
        Assert.Equal(skeletons.Atlas["box"].Source, body.Source);
        Assert.Equal(0x80 / 255f, commands[1].Color.A, 4);
    }

    [Fact]
    public void In_the_world_one_skeleton_unit_is_one_world_unit_at_scale_one()
    {
        WorldView().Color = Color.White.WithAlpha(0.5f);

        engine.Host.Step();

        // The default camera shows 10 units over 1920 pixels, centred on the origin.
        var body = engine.Host.Loop.Renderer.DrawList.Commands[0];
        // 1920 / 10 = 192 pixels per unit: the box is centred on x 540, and its top is 2 units
        // above the origin, one for the bone and one for the picture.
        Assert.Equal(540 - 96, body.Position.X, 2);
        Assert.Equal(960 - 384, body.Position.Y, 2);
        Assert.Equal(192, body.Size.X, 2);
        Assert.Equal(192, body.Size.Y, 2);
        Assert.Equal(0.5f, body.Color.A);
    }

    private SkeletonView WorldView() =>
        engine.Engine.Scene.Create("Character").AddComponent(new SkeletonView { Data = skeletons.Data });
}
