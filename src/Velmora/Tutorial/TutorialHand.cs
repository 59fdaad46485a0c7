using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Engine.Ui;

namespace Velmora.Tutorial;

/// <summary>
/// The tutorial's hand: a widget that follows world points, pressing on the way forward (one
/// second), resting half a second, lifted on the way back (half a second), over and over.
/// Hiding the hand's object ends the loop. Its widget's pivot is the fingertip; it must hang on
/// a layer that covers the whole screen, since world points are turned into canvas units of the screen.
/// </summary>
public sealed class TutorialHand : Component
{
    public const float PauseSeconds = 0.5f;

    /// <summary>
    /// Canvas units the fingertip is drawn below the point it drags, so the hand holds the piece
    /// from under it instead of hiding it.
    /// </summary>
    public const float FingertipBelow = 95;

    public Sprite? sprClick;
    public Sprite? sprRelease;
    public Image render = null!;

    private Sequence? gesture;

    /// <summary>The world point the hand points at now.</summary>
    public Vector3 WorldPosition { get; private set; }

    /// <summary>Starts the gesture loop from <paramref name="startPos"/> to <paramref name="endPos"/>, replacing one that runs.</summary>
    public void Move(Vector3 startPos, Vector3 endPos)
    {
        gesture?.Stop();
        gesture = StartSequence(Gesture(startPos, endPos));
    }

    /// <summary>Switches the hand's picture on or off without ending the loop; the drag switches it off while the player drags.</summary>
    public void SetPictureVisible(bool visible) => render.Enabled = visible;

    // The camera may be fitted again while the hand rests (a banner arriving): it keeps pointing at its world point.
    protected override void OnLateUpdate()
    {
        if (gesture is not null)
        {
            PlaceAt(WorldPosition);
        }
    }

    private IEnumerator<Wait> Gesture(Vector3 startPos, Vector3 endPos)
    {
        var clock = Engine.Clock;
        while (true)
        {
            render.Sprite = sprClick;
            var t = 0f;
            while (t < 1)
            {
                PlaceAt(Vector3.Lerp(startPos, endPos, t));
                t += clock.DeltaTime;
                yield return Wait.NextFrame;
            }

            yield return Wait.ForSeconds(PauseSeconds);
            render.Sprite = sprRelease;
            t = 0;
            while (t < 1)
            {
                PlaceAt(Vector3.Lerp(endPos, startPos, t));
                t += 2 * clock.DeltaTime;
                yield return Wait.NextFrame;
            }
        }
    }

    private void PlaceAt(Vector3 world)
    {
        WorldPosition = world;
        var screen = Engine.Screen;
        var canvas = RootCanvas();
        if (canvas is null || GameObject.GetComponent<Widget>() is not { } widget)
        {
            return;
        }

        var pixel = Engine.Camera.WorldToScreen(world);
        var unitsPerPixel = Canvas.UnitsPerPixel(canvas.ReferenceResolution, screen.Width, screen.Height);
        var point = (new Vector2(pixel.X, screen.Height - pixel.Y) * unitsPerPixel) - new Vector2(0, FingertipBelow);
        widget.SetAnchored(Vector2.Zero, point, widget.OffsetMax - widget.OffsetMin);
    }

    private Canvas? RootCanvas()
    {
        Canvas? root = null;
        for (var current = GameObject; current is not null; current = current.Parent)
        {
            root = current.GetComponent<Canvas>() ?? root;
        }

        return root;
    }
}
