using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Characters;

/// <summary>
/// Keeps a widget's bottom edge a set height over the board's frame, wherever the camera puts
/// the board: on a screen taller than the reference the board sits lower under the top bar, and
/// the cat and its companion stand on it still. The widget keeps its place across the screen.
/// </summary>
public sealed class StandOnBoard : Component
{
    /// <summary>The world height of the board frame's top edge.</summary>
    public float boardTop;

    /// <summary>Canvas units from the frame's top up to the widget's bottom edge.</summary>
    public float above;

    protected override void OnLateUpdate()
    {
        var widget = GameObject.GetComponent<Widget>()!;
        var screen = Engine.Screen;
        var pixel = Engine.Camera.WorldToScreen(new System.Numerics.Vector3(0, boardTop, 0));
        var bottom = ((screen.Height - pixel.Y) * Canvas.UnitsPerPixel(new System.Numerics.Vector2(1080, 1920), screen.Width, screen.Height)) + above;
        var shift = bottom - widget.OffsetMin.Y;
        widget.OffsetMin = widget.OffsetMin with { Y = widget.OffsetMin.Y + shift };
        widget.OffsetMax = widget.OffsetMax with { Y = widget.OffsetMax.Y + shift };
    }
}
