using Velmora.Engine.Scenes;

namespace Velmora.Engine.Ui;

/// <summary>
/// Keeps a world object on the spot where a widget is drawn, so that world effects can fly to a
/// counter of the widget layer whatever the screen's size.
/// </summary>
public sealed class WidgetFollower : Component
{
    public GameObject? Target { get; set; }

    protected internal override void OnLateUpdate()
    {
        var widget = Target?.GetComponent<Widget>();
        if (widget is null)
        {
            return;
        }

        var world = Engine.Camera.ScreenToWorld(widget.DrawnPivot);
        Transform.Position = world with { Z = 0 };
    }
}
