namespace Velmora.Play;

/// <summary>
/// The guided first game as the drag and the game's life see it. The tutorial controller
/// answers; the screen's builder hands it to the play controller.
/// </summary>
public interface ITutorialGuide
{
    /// <summary>A scripted step is on show: only its own drop counts.</summary>
    bool IsGuiding { get; }

    /// <summary>The hand is on screen.</summary>
    bool HandShown { get; }

    /// <summary>The slots refill only once the scripted steps are done.</summary>
    bool HoldsRefill { get; }

    /// <summary>Hides the hand's picture while the player drags, and shows it again on release.</summary>
    void SetHandPictureVisible(bool visible);

    /// <summary>Whether a drop anchored on (<paramref name="x"/>, <paramref name="y"/>) is the one the step asks for; any drop is outside the tutorial.</summary>
    bool AcceptsDrop(int x, int y);

    /// <summary>A drop on the target cleared lines: the tutorial moves to its next step.</summary>
    void CountClearingDrop();

    /// <summary>Starts the scripted steps; the board's construction calls it on a first run.</summary>
    void ShowTutorial();

    /// <summary>A new game after the tutorial: the guide and its hand go away.</summary>
    void Dismiss();
}
