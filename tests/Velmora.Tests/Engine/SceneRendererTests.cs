/*
 * Checks the order, content and freshness of the draw list that the scene renderer gives out. Each
 * test calls Scene, which builds three objects that give one command each, adds what it needs,
 * steps the host and reads the commands back as kinds or colours. The kinds show which object drew
 * where, because a sprite with a border comes out as a NineSlice and one without as a Sprite.
 * xUnit makes a new instance of the class for each test case, so the fixture and its scene are not
 * shared between them.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Engine;

public sealed class SceneRendererTests
{
    private readonly EngineFixture fixture = new();

    [Fact]
    public void The_list_has_the_canvases_below_zero_then_the_world_then_the_rest_once_however_often_it_is_read()
    {
        var text = Scene();
        fixture.Host.Step(2);

        var renderer = fixture.Host.Loop.Renderer;
        // Back's canvas has order -1, so its panel comes before the world's cell; Top keeps the
        // default order, so its text comes after it.
        Assert.Equal([DrawKind.NineSlice, DrawKind.Sprite, DrawKind.Text], Kinds(renderer.DrawList));
        // Reading again must not add the commands a second time: a list appended to without being
        // cleared would hold 6 here.
        Assert.Equal(3, renderer.DrawList.Count);

        // An empty text gives no command, so only the panel and the cell stay.
        text.Value = "";
        fixture.Host.Step();
        Assert.Equal([DrawKind.NineSlice, DrawKind.Sprite], Kinds(renderer.DrawList));
    }

    [Fact]
    public void The_commands_are_made_from_the_renderables_as_they_stand_when_the_list_is_read()
    {
        var text = Scene();
        fixture.Host.Step();

        // No step follows this change, so the new colour can only reach the list if the read
        // itself looks at the component. Index 2 is the text, the last of Scene's three commands.
        text.Color = Color.Black;
        Assert.Equal(Color.Black, fixture.Host.Loop.Renderer.DrawList.Commands[2].Color);
    }

    /// <summary>
    /// The expected kinds leave out Panel's own NineSlice, which has order 10 and closes the list
    /// in each case. The overlay's cell is the later Sprite: -5 puts it under Top's text but still
    /// above the world and Back, 0 ties with Top and goes above it, and 5 lies between Top and
    /// Panel.
    /// </summary>
    [Theory]
    [InlineData(-5, new[] { DrawKind.NineSlice, DrawKind.Sprite, DrawKind.Sprite, DrawKind.Text })]
    [InlineData(0, new[] { DrawKind.NineSlice, DrawKind.Sprite, DrawKind.Text, DrawKind.Sprite })]
    [InlineData(5, new[] { DrawKind.NineSlice, DrawKind.Sprite, DrawKind.Text, DrawKind.Sprite })]
    public void An_overlay_draws_above_the_canvases_up_to_its_order_and_beneath_the_rest(int order, DrawKind[] expected)
    {
        Scene();
        var held = fixture.Engine.Scene.Create("Held");
        held.AddComponent<WorldOverlay>().SortingOrder = order;
        held.CreateChild("Cell").AddComponent<SpriteRenderer>().Sprite = new Sprite("cell", 0, new RectF(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128, Vector4.Zero);
        var panel = fixture.Engine.Scene.Create("Panel").AddComponent<Canvas>();
        panel.SortingOrder = 10;
        panel.GameObject.CreateChild("Card").AddComponent<Widget>();
        panel.GameObject.Find("Card")!.AddComponent<Image>().Sprite = new Sprite("panel", 0, new RectF(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128, new Vector4(8, 8, 8, 8));
        fixture.Host.Step(2);

        Assert.Equal([.. expected, DrawKind.NineSlice], Kinds(fixture.Host.Loop.Renderer.DrawList));
    }

    // The groups' opacities multiply down the tree, into a nested layer drawn later too; the world is untouched.
    [Fact]
    public void A_widget_group_fades_everything_under_it_with_its_own_colours()
    {
        Scene();
        var sprite = new Sprite("panel", 0, new RectF(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128, Vector4.Zero);
        var panel = fixture.Engine.Scene.Create("Panel");
        panel.AddComponent<Canvas>().SortingOrder = 10;
        panel.AddComponent<Widget>();
        panel.AddComponent<AlphaGroup>().Alpha = 0.5f;
        var card = panel.CreateChild("Card");
        card.AddComponent<Widget>();
        card.AddComponent(new Image { Sprite = sprite, Color = Color.White.WithAlpha(0.8f) });
        card.AddComponent<AlphaGroup>().Alpha = 0.5f;
        var badge = card.CreateChild("Badge");
        badge.AddComponent<Widget>();
        badge.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = 20 });
        badge.AddComponent(new Text { Value = "7", Color = Color.Black });
        fixture.Host.Step(2);

        // The first three commands are Scene's and stay at 1. Card's image gets 0.8 × 0.5 (Panel)
        // × 0.5 (its own group) = 0.2, and Badge's text, last because of its order 20, gets 0.25.
        // Halving these floats loses no precision, so they can be compared exactly.
        var alphas = fixture.Host.Loop.Renderer.DrawList.Commands.ToArray().Select(static c => c.Color.A).ToArray();
        Assert.Equal([1, 1, 1, 0.8f * 0.25f, 0.25f], alphas);
    }

    // The canvases are searched for again only when the tree changes: every kind of change must show in the next frame.
    [Fact]
    public void A_canvas_shown_hidden_moved_under_a_hidden_object_or_destroyed_draws_from_the_next_frame_on()
    {
        Scene();
        var scene = fixture.Engine.Scene;
        var sliced = new Sprite("panel", 0, new RectF(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128, new Vector4(8, 8, 8, 8));
        var panel = scene.Create("Panel");
        panel.AddComponent<Canvas>().SortingOrder = 10;
        panel.CreateChild("Card").AddComponent<Widget>();
        panel.Find("Card")!.AddComponent<Image>().Sprite = sliced;
        panel.Hide();
        var hidden = scene.Create("Hidden");
        hidden.Hide();
        fixture.Host.Step(2);
        // Back's panel from Scene is a NineSlice too and stays visible throughout, so 1 means the
        // panel under test is not drawn and 2 means it is.
        int Panels() => Kinds(fixture.Host.Loop.Renderer.DrawList).Count(static k => k == DrawKind.NineSlice);
        Assert.Equal(1, Panels());

        panel.Show();
        fixture.Host.Step();
        Assert.Equal(2, Panels());

        panel.Hide();
        fixture.Host.Step();
        Assert.Equal(1, Panels());

        panel.Show();
        // Panel itself is still shown here; its hidden parent alone must keep it out of the list,
        // and showing that parent must bring it back without a call on Panel.
        panel.SetParent(hidden);
        fixture.Host.Step();
        Assert.Equal(1, Panels());

        hidden.Show();
        fixture.Host.Step();
        Assert.Equal(2, Panels());

        panel.Destroy();
        fixture.Host.Step(2);
        Assert.Equal(1, Panels());
    }

    private static DrawKind[] Kinds(DrawList list) => list.Commands.ToArray().Select(static c => c.Kind).ToArray();

    /// <summary>
    /// Puts one canvas on each side of the world and returns the text, so that a test can change it
    /// after the scene has been drawn.
    /// </summary>
    private Text Scene()
    {
        var sprite = new Sprite("cell", 0, new RectF(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128, Vector4.Zero);
        var sliced = new Sprite("panel", 0, new RectF(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128, new Vector4(8, 8, 8, 8));
        var scene = fixture.Engine.Scene;

        // Made in the opposite order to the one they draw in.
        var top = scene.Create("Top").AddComponent<Canvas>();
        var label = top.GameObject.CreateChild("Label");
        label.AddComponent<Widget>();
        var text = label.AddComponent<Text>();
        text.Value = "42";
        scene.Create("Cell").AddComponent<SpriteRenderer>().Sprite = sprite;
        var back = scene.Create("Back").AddComponent<Canvas>();
        back.SortingOrder = -1;
        var panel = back.GameObject.CreateChild("Panel");
        panel.AddComponent<Widget>();
        panel.AddComponent<Image>().Sprite = sliced;
        return text;
    }
}
