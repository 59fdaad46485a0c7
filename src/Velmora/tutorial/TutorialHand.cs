using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.UI;

namespace Velmora.Tutorial;

/// <summary>The tutorial's hand: shows the drag from a start block to the target cell, over and over.</summary>
public sealed class TutorialHand : Component
{
    public Sprite? sprClick;
    public Sprite? sprRelease;
    public Image render = null!;

    public void Move(Vector3 startPos, Vector3 endPos)
    {
    }
}
