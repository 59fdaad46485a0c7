using Velmora.Engine.Graphics;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Sends the pointer-down of a frame to the top-most widget that catches the pointer, as drawn in
/// the previous frame, or else to the top-most world <see cref="HitArea"/> under the pointer, so
/// that a shown panel covers the board beneath it. A press on a widget inside a button presses
/// that button. Buttons are clicked on release over them. The button under a mouse that is
/// not dragging anything (or holds that button down) is told it is hovered.
/// </summary>
public sealed class PointerRouter
{
    private readonly List<HitArea> areas = [];
    private Button? pressed;
    private Button? hovered;
    private WidgetTarget pressedAt;

    /// <summary>True when this frame's pointer-down was taken by a widget.</summary>
    public bool WidgetTookPointer { get; private set; }

    public void Route(EngineContext engine, SceneRenderer renderer)
    {
        var pointer = engine.Pointer;
        if (pointer.WentDown)
        {
            // A press still held here was released between the frames, before this one began.
            ReleasePressed(renderer, pointer.ScreenPosition);
            WidgetTookPointer = false;
            var widget = TopWidgetAt(renderer, pointer.ScreenPosition);
            if (widget is not null)
            {
                WidgetTookPointer = true;
                pressed = ButtonOf(widget.Value.GameObject);
                pressedAt = widget.Value;
                pressed?.Press();
            }
            else
            {
                RouteToWorld(engine);
            }
        }

        if (pointer.WentUp && !pointer.IsHeld)
        {
            ReleasePressed(renderer, pointer.ScreenPosition);
        }

        FollowHover(renderer, pointer);
    }

    private void FollowHover(SceneRenderer renderer, Input.Pointer pointer)
    {
        Button? over = null;
        if (!pointer.IsTouch && (!pointer.IsHeld || pressed is not null) && TopWidgetAt(renderer, pointer.ScreenPosition) is { } widget)
        {
            over = ButtonOf(widget.GameObject) is { Interactable: true } button && (pressed is null || pressed == button) ? button : null;
        }

        // A button shown again under a mouse that never left it is lit again too.
        if (over != hovered || over?.IsHovered == false)
        {
            hovered?.Hover(false);
            over?.Hover(true);
            hovered = over;
        }
    }

    private void ReleasePressed(SceneRenderer renderer, System.Numerics.Vector2 point)
    {
        if (pressed is null)
        {
            return;
        }

        var button = pressed;
        pressed = null;
        var under = TopWidgetAt(renderer, point);
        var underButton = under is null ? null : ButtonOf(under.Value.GameObject);

        // A pressed button shrinks: a release where it was pressed, over no other button, still clicks it.
        button.Release(underButton == button || (underButton is null && pressedAt.Contains(point)));
    }

    private static WidgetTarget? TopWidgetAt(SceneRenderer renderer, System.Numerics.Vector2 point)
    {
        var targets = renderer.WidgetTargets;
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var target = targets[i];
            if (target.GameObject.ActiveInHierarchy && target.Contains(point))
            {
                return target;
            }
        }

        return null;
    }

    // The nearest button at or above the widget: a picture inside a button (its icon, a switch's
    // knob, a badge) presses that button; a picture under no button only blocks the pointer.
    private static Button? ButtonOf(Scenes.GameObject gameObject)
    {
        for (var current = gameObject; current is not null; current = current.Parent)
        {
            var button = current.GetComponent<Button>();
            if (button is not null)
            {
                return button;
            }
        }

        return null;
    }

    private void RouteToWorld(EngineContext engine)
    {
        var worldPoint = engine.Camera.ScreenToWorld(engine.Pointer.ScreenPosition);
        HitArea? best = null;
        engine.Scene.FindAll(areas);
        foreach (var area in areas)
        {
            if (area.GameObject.ActiveInHierarchy && area.Contains(worldPoint) && (best is null || area.Priority >= best.Priority))
            {
                best = area;
            }
        }

        if (best is null)
        {
            return;
        }

        // Indexed: a foreach over the interface would box its enumerator at every press.
        var components = best.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerDownHandler handler)
            {
                handler.OnPointerDown();
            }
        }
    }
}
