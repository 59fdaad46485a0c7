/*
 * Checks which object receives a press when interface and world overlap, and how buttons react to
 * clicks, hovering and dragging. The tests build a canvas with pictures and buttons, some with a
 * touchable piece in the world behind it, then move and press the pointer through the host.
 * Pointer input is acted on when the host steps, so a test steps after its input and before its
 * checks. A picture on the canvas takes the press before the world does, and a button above it in
 * the hierarchy gets the click.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Engine;

public sealed class PointerRoutingTests
{
    /// <summary>
    /// Counts presses that reach the world, on the press itself and not on release.
    /// </summary>
    private sealed class Touchable : Component, IPointerDownHandler
    {
        public int Touches { get; private set; }

        public void OnPointerDown() => Touches++;
    }

    [Fact]
    public void A_shown_panel_covers_the_board_and_its_button_clicks_on_release()
    {
        var fixture = new EngineFixture();
        fixture.Engine.Camera.OrthographicSize = 8;
        var piece = fixture.Engine.Scene.Create("Piece");
        piece.AddComponent<HitArea>().Size = new Vector2(2, 2);
        var touchable = piece.AddComponent<Touchable>();

        var canvas = fixture.Engine.Scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = canvas.CreateChild("Panel");
        // Stretched over the whole canvas, so a press anywhere on screen meets the panel's picture
        // while the panel is shown.
        panel.AddComponent<Widget>().Stretch();
        panel.AddComponent<Image>().Sprite = new Sprite("veil", 0, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);
        var buttonObject = panel.CreateChild("Ok");
        buttonObject.AddComponent<Widget>().SetAnchored(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 120));
        buttonObject.AddComponent<Image>().Sprite = panel.GetComponent<Image>()!.Sprite;
        var clicks = 0;
        buttonObject.AddComponent<Button>().Clicked += () => clicks++;
        // Anchors measure height from the bottom and screen points from the top, so an anchor of
        // 0.2 lies at 0.8 of the height: 1920 * 0.8 = 1536.
        var buttonPoint = new Vector2(540, 1920 * 0.8f);

        // With the panel hidden, a press in the middle must pass through to the piece. This proves
        // that the piece can be hit before the covered case is tried.
        panel.Hide();
        fixture.Host.Step();
        fixture.Host.PressWorld(Vector3.Zero);
        fixture.Host.Step();
        fixture.Host.Release();
        fixture.Host.Step();
        Assert.Equal(1, touchable.Touches);

        panel.Show();
        fixture.Host.Step();
        fixture.Host.PressWorld(Vector3.Zero);
        fixture.Host.Step();
        fixture.Host.Release();
        fixture.Host.Step();
        // The count stays at 1 because the shown panel took the second press, although the piece
        // is still under the pointer.
        Assert.Equal(1, touchable.Touches);

        fixture.Host.PressScreen(buttonPoint);
        fixture.Host.Step();
        // A press alone is no click; the click comes with the release over the button.
        Assert.Equal(0, clicks);
        fixture.Host.Release();
        fixture.Host.Step();
        Assert.Equal(1, clicks);

        fixture.Host.PressScreen(buttonPoint);
        fixture.Host.Step();
        // The pointer leaves the button before the release, so the press ends without a click and
        // the count stays at 1.
        fixture.Host.MoveScreen(new Vector2(540, 100));
        fixture.Host.Release();
        fixture.Host.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The rows give the canvas path of the pressed object, then the clicks and touches expected.
    /// An empty path presses where there is no picture, so the press goes through to the world.
    /// </summary>
    [Theory]
    [InlineData("Switch/Knob", 1, 0)]
    [InlineData("Switch/Knob/Shine", 1, 0)]
    [InlineData("Cover", 0, 0)]
    [InlineData("", 0, 1)]
    public void A_picture_inside_a_button_presses_it_and_one_under_no_button_blocks(string pressedOn, int clicks, int touches)
    {
        var fixture = new EngineFixture();
        fixture.Engine.Camera.OrthographicSize = 8;
        var piece = fixture.Engine.Scene.Create("Piece");
        // Large enough to lie behind the pressed points, so zero touches mean that the press was
        // taken by the interface, not that it missed the piece.
        piece.AddComponent<HitArea>().Size = new Vector2(20, 20);
        var touchable = piece.AddComponent<Touchable>();
        var sprite = new Sprite("white", 0, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);

        var canvas = fixture.Engine.Scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var switchObject = canvas.CreateChild("Switch");
        switchObject.AddComponent<Widget>().SetAnchored(new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var clicked = 0;
        // The switch has no picture of its own. A press lands on the knob or the shine and has to
        // find this button by going up through the parents, one level or two.
        switchObject.AddComponent<Button>().Clicked += () => clicked++;
        var knob = switchObject.CreateChild("Knob");
        knob.AddComponent<Widget>().Stretch();
        knob.AddComponent<Image>().Sprite = sprite;
        var shine = knob.CreateChild("Shine");
        shine.AddComponent<Widget>().Stretch(50, 50, 50, 50);
        shine.AddComponent<Image>().Sprite = sprite;
        var cover = canvas.CreateChild("Cover");
        cover.AddComponent<Widget>().SetAnchored(new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        // A picture with no button above it: the press does nothing, yet it must not reach the
        // piece behind.
        cover.AddComponent<Image>().Sprite = sprite;
        fixture.Host.Step();

        // With one canvas unit to a pixel, the switch spans x 70 to 470 and the cover 610 to 1010,
        // both around y 960. The point (540, 300) therefore misses both.
        var point = pressedOn.Length == 0
            ? new Vector2(540, 300)
            : canvas.Find(pressedOn)!.GetComponent<Widget>()!.DrawnPivot;
        fixture.Host.PressScreen(point);
        fixture.Host.Step();
        fixture.Host.Release();
        fixture.Host.Step();

        Assert.Equal(clicks, clicked);
        Assert.Equal(touches, touchable.Touches);
    }

    [Fact]
    public void The_button_under_the_mouse_lights_up_until_the_mouse_leaves_and_a_finger_never_lights_it()
    {
        var fixture = new EngineFixture();
        var canvas = fixture.Engine.Scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObject = canvas.CreateChild("Ok");
        buttonObject.AddComponent<Widget>().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        buttonObject.AddComponent<Image>().Sprite = new Sprite("white", 0, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);
        var button = buttonObject.AddComponent<Button>();
        var over = new Vector2(540, 960);
        var beside = new Vector2(100, 100);
        // The light is looked up by name at each call. The pattern is false when there is no such
        // child as well as when it is hidden, so it can be asked before any light exists.
        bool Lit() => buttonObject.Find(Button.HoverLightName) is { ActiveSelf: true };
        // Puts the mouse off the button first, so that the unlit state is checked from a known
        // position.
        fixture.Host.MoveScreen(beside);
        fixture.Host.Step(2);
        Assert.False(Lit());

        fixture.Host.MoveScreen(over);
        fixture.Host.Step(2);
        Assert.True(button.IsHovered);
        Assert.True(Lit());

        // Pressed, dragged off and let go there: no light, and the plain size again.
        fixture.Host.PressScreen(over);
        // This step lets the button take the press before the pointer moves away.
        fixture.Host.Step();
        fixture.Host.MoveScreen(beside);
        fixture.Host.Step();
        fixture.Host.Release();
        fixture.Host.Step(2);
        Assert.False(Lit());
        Assert.Equal(Vector3.One, buttonObject.Transform.LocalScale);

        fixture.Engine.Pointer.IsTouch = true;
        // The pointer is at the same point that lit the button before; only the touch flag
        // differs.
        fixture.Host.MoveScreen(over);
        fixture.Host.Step(2);
        Assert.False(Lit());

        // Hidden while lit, it comes back unlit.
        fixture.Engine.Pointer.IsTouch = false;
        // The pointer has not moved since the touch check, so clearing the flag is enough to light
        // the button where it stands.
        fixture.Host.Step(2);
        Assert.True(Lit());
        // No frame runs between hiding, showing and the check, so the light must go out through
        // these calls and not through a later update.
        buttonObject.Hide();
        buttonObject.Show();
        Assert.False(Lit());
    }

    [Fact]
    public void Presses_and_releases_between_two_frames_click_the_button_under_them()
    {
        var fixture = new EngineFixture();
        var canvas = fixture.Engine.Scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObject = canvas.CreateChild("Ok");
        buttonObject.AddComponent<Widget>().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        buttonObject.AddComponent<Image>().Sprite = new Sprite("white", 0, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);
        var button = buttonObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        var centre = new Vector2(540, 960);
        fixture.Host.Step();

        // A tap: down and up before the next frame.
        fixture.Host.PressScreen(centre);
        // Both events arrive before a single step. Reading only the pointer's state at the frame
        // would find it up and miss the tap.
        fixture.Host.Release();
        fixture.Host.Step();
        Assert.Equal(1, clicks);
        // The press and release are both used up in that frame, so the button is left neither
        // pressed nor at its pressed size.
        Assert.False(button.IsPressed);

        Assert.Equal(Vector3.One, buttonObject.Transform.LocalScale);

        // A double click's release and second press in one frame: the first click counts, the second press holds.
        fixture.Host.PressScreen(centre);
        fixture.Host.Step();
        fixture.Host.Release();
        // The order matters: the release ends the first press and clicks, then the new press
        // begins and is still held after the step.
        fixture.Host.PressScreen(centre);
        fixture.Host.Step();
        Assert.Equal(2, clicks);
        Assert.True(button.IsPressed);
        fixture.Host.Release();
        fixture.Host.Step();
        // One tap and the two clicks of the double click make three.
        Assert.Equal(3, clicks);
    }
}
