/*
 * Shares the state of the guided first game through a static reference, which is null until
 * something assigns it.
 */
using Velmora.Board;
using Velmora.Engine.Scenes;

namespace Velmora.Tutorial;

/// <summary>Runs the guided first game.</summary>
public sealed class TutorialControl : Component
{
    public static TutorialControl instance = null!;

    public bool isShowingTutorial;
    public TutorialHand tutorialHand = null!;
    public int count;
    public Grid? tutorialGridPos;

    public void ShowTutorial()
    {
    }
}
