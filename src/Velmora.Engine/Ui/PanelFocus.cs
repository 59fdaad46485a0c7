using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scenes;

namespace Velmora.Engine.Ui;

/// <summary>
/// Keyboard and gamepad focus over the buttons of the top-most shown panel (a
/// <see cref="ModalLayer"/>), whatever panel it is: the arrows, WASD, the D-pad or the stick move
/// a ring to the nearest button that way, Tab to the next in reading order; Enter, Space or A
/// press the button in the ring, or first show the ring on the first button, so that no key
/// presses a button the player has not seen chosen. The pointer going down hides the ring.
/// A screen that takes the keys (<see cref="Keyboard.Capture"/>) answers them itself.
/// </summary>
public sealed class PanelFocus : Component
{
    private const float Thickness = 10;
    // The ring's inner edge just inside the button's box: the buttons' pictures keep a soft margin
    // round what they draw, and a ring wholly outside the box stood off the button it marked.
    private const float Inset = 2;

    // Buttons whose centres are this close in height read as one row.
    private const float RowTolerance = 24;

    private readonly List<ModalLayer> layers = [];
    private readonly List<Button> buttons = [];
    private readonly Comparison<Button> readingOrder = ReadingOrder;
    private ModalLayer? panel;
    private GameObject ring = null!;

    public Sprite? RingSprite { get; set; }

    public Color RingColor { get; set; } = Color.FromRgb(0xFFCB47);

    /// <summary>The button in the ring, or null while the ring is hidden.</summary>
    public Button? Focused { get; private set; }

    /// <summary>After the panels' own steps: a press answered here comes after theirs in the frame.</summary>
    public override int StartOrder => 200;

    protected internal override void OnCreated() => BuildRing();

    private void BuildRing()
    {
        ring = GameObject.CreateChild("FocusRing");
        ring.AddComponent<Widget>().Stretch(Inset, Inset, Inset, Inset);
        Bar("Top", new Vector2(0, 1), Vector2.One, new Vector2(-Thickness, 0), new Vector2(Thickness, Thickness));
        Bar("Bottom", Vector2.Zero, new Vector2(1, 0), new Vector2(-Thickness, -Thickness), new Vector2(Thickness, 0));
        Bar("Left", Vector2.Zero, new Vector2(0, 1), new Vector2(-Thickness, 0), new Vector2(0, 0));
        Bar("Right", new Vector2(1, 0), Vector2.One, new Vector2(0, 0), new Vector2(Thickness, 0));
        ring.Hide();
    }

    protected internal override void OnUpdate()
    {
        if (Focused is not null && (Engine.Pointer.WentDown || !Focused.GameObject.ActiveInHierarchy))
        {
            Unfocus();
        }

        // The panels are searched only when a key asks for the focus, so most frames cost nothing.
        var keys = Engine.Keyboard;
        var pad = Engine.Gamepad;
        if (keys.Capture is not null || Engine.Pointer.WentDown || !AsksForFocus(keys, pad))
        {
            return;
        }

        var top = ModalLayer.Top(Engine.Scene, layers);
        if (top != panel)
        {
            panel = top;
            Unfocus();
        }

        if (top is null)
        {
            return;
        }

        Collect(top.GameObject);
        if (Focused is not null && !buttons.Contains(Focused))
        {
            Unfocus();
        }

        if (buttons.Count == 0)
        {
            return;
        }

        if (keys.WentDown(EditKey.Enter) || keys.WentDown(EditKey.Space) || pad.WentDown(PadButtons.A))
        {
            if (Focused is { } chosen)
            {
                chosen.Click();
            }
            else
            {
                Focus(buttons[0]);
            }

            return;
        }

        if (keys.WentDown(EditKey.Tab))
        {
            Focus(Focused is null ? buttons[0] : buttons[(buttons.IndexOf(Focused) + 1) % buttons.Count]);
            return;
        }

        var direction = Direction(keys, pad);
        if (direction != Vector2.Zero)
        {
            Focus(Focused is null ? buttons[0] : Nearest(Focused, direction) ?? Focused);
        }
    }

    private static bool AsksForFocus(Keyboard keys, Gamepad pad) =>
        keys.WentDown(EditKey.Enter) || keys.WentDown(EditKey.Space) || keys.WentDown(EditKey.Tab)
        || keys.WentDown(EditKey.Up) || keys.WentDown(EditKey.Down) || keys.WentDown(EditKey.Left) || keys.WentDown(EditKey.Right)
        || pad.WentDown(PadButtons.A | PadButtons.Directions);

    // Screen directions, y down.
    private static Vector2 Direction(Keyboard keys, Gamepad pad)
    {
        var x = (keys.WentDown(EditKey.Right) || pad.WentDown(PadButtons.Right) ? 1 : 0) - (keys.WentDown(EditKey.Left) || pad.WentDown(PadButtons.Left) ? 1 : 0);
        var y = (keys.WentDown(EditKey.Down) || pad.WentDown(PadButtons.Down) ? 1 : 0) - (keys.WentDown(EditKey.Up) || pad.WentDown(PadButtons.Up) ? 1 : 0);
        return new Vector2(x, y);
    }

    private static int ReadingOrder(Button a, Button b)
    {
        var pa = Centre(a);
        var pb = Centre(b);
        return MathF.Abs(pa.Y - pb.Y) > RowTolerance ? pa.Y.CompareTo(pb.Y) : pa.X.CompareTo(pb.X);
    }

    private static Vector2 Centre(Button button) => button.GameObject.GetComponent<Widget>()?.DrawnPivot ?? Vector2.Zero;

    // The button the direction leads to: ahead of the focused one, the nearest with a side-step counted double.
    private Button? Nearest(Button from, Vector2 direction)
    {
        var origin = Centre(from);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var button in buttons)
        {
            var offset = Centre(button) - origin;
            var ahead = Vector2.Dot(offset, direction);
            if (button == from || ahead <= 0)
            {
                continue;
            }

            var aside = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            var score = ahead + (2 * aside);
            if (score < bestScore)
            {
                bestScore = score;
                best = button;
            }
        }

        return best;
    }

    private void Collect(GameObject root)
    {
        buttons.Clear();
        AddButtons(root);
        buttons.Sort(readingOrder);
    }

    private void AddButtons(GameObject node)
    {
        if (!node.ActiveSelf || node == ring)
        {
            return;
        }

        if (node.GetComponent<Button>() is { Interactable: true } button)
        {
            buttons.Add(button);
        }

        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            AddButtons(children[i].GameObject);
        }
    }

    private void Focus(Button button)
    {
        // The ring went with a button that was destroyed.
        if (ring.IsDestroyed)
        {
            BuildRing();
        }

        Focused = button;
        ring.SetParent(button.GameObject);
        ring.Show();
    }

    private void Unfocus()
    {
        Focused = null;
        if (!ring.IsDestroyed)
        {
            ring.Hide();
            ring.SetParent(GameObject);
        }
    }

    private void Bar(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var bar = ring.CreateChild(name);
        var widget = bar.AddComponent<Widget>();
        widget.AnchorMin = anchorMin;
        widget.AnchorMax = anchorMax;
        widget.OffsetMin = offsetMin;
        widget.OffsetMax = offsetMax;
        bar.AddComponent(new Image { Sprite = RingSprite, Color = RingColor, RaycastTarget = false });
    }
}
