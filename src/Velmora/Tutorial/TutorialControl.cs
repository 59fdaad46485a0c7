using Velmora.Board;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Engine.Ui;
using Velmora.Language;
using Velmora.Pieces;
using Velmora.Play;
using Velmora.Turns;

namespace Velmora.Tutorial;

/// <summary>
/// Runs the guided first game: three scripted moves, each laid out one second after the move
/// before it counted, with a line that says what to do. The drop handling raises
/// <see cref="count"/> when a drop on the target cell clears a line; this sequence only watches
/// it and lays out the next step. At the end the line says it is the player's turn, a moment; the
/// last counted move hands the board to the first game, which is recorded from the script's start.
/// </summary>
public sealed class TutorialControl : Component, ITutorialGuide
{
    /// <summary>The keys of what each step asks, in order; a script with more steps repeats the last.</summary>
    public static readonly IReadOnlyList<string> StepLines = ["tutorial.step0", "tutorial.step1", "tutorial.step2"];

    public const string YourTurnLine = "tutorial.yourTurn";

    /// <summary>Game seconds the your-turn line stays.</summary>
    public const float YourTurnSeconds = 2.5f;

    /// <summary>Steps of the script that are played.</summary>
    public const int StepCount = TutorialStart.StepCount;

    /// <summary>Game seconds between a counted move and the layout of the next step.</summary>
    public const float StepDelaySeconds = 1;

    /// <summary>The play screen whose board and slots the steps lay out.</summary>
    public GameplayControl play = null!;

    public bool isShowingTutorial;
    public TutorialHand tutorialHand = null!;

    /// <summary>The strip that holds the line, and the line; none in a tutorial built without words.</summary>
    public GameObject? caption;
    public Text? tCaption;
    public GameText texts = null!;
    public int count;
    public Grid? tutorialGridPos;

    public bool IsGuiding => isShowingTutorial;

    public bool HandShown => tutorialHand.GameObject.ActiveInHierarchy;

    public bool HoldsRefill => isShowingTutorial && count < StepCount;

    public void SetHandPictureVisible(bool visible) => tutorialHand.SetPictureVisible(visible);

    public bool AcceptsDrop(int x, int y) => !isShowingTutorial || (tutorialGridPos is { } goal && goal.X == x && goal.Y == y);

    public void CountClearingDrop()
    {
        if (isShowingTutorial && ++count == StepCount)
        {
            play.session.BeginAfterTutorial();
        }
    }

    public void Dismiss()
    {
        isShowingTutorial = false;
        tutorialHand.GameObject.Hide();
        caption?.Hide();
    }

    // The count for which the board was last laid out.
    private int lastCount = -1;

    /// <summary>Starts the step sequence; the board construction calls it on a first run.</summary>
    public void ShowTutorial() => StartSequence(StepSequence());

    /// <summary>Lays out the board, the offered blocks, the target and the hand of one scripted step.</summary>
    public void LayOut(TutorialModule step)
    {
        var grids = play.grids;
        tutorialGridPos = grids[step.endBlockMovePosX, step.andBlockMovePosY];
        // Filled cells are recorded in colour 0, so a save taken during the tutorial restores the same picture.
        var session = play.session;
        session.LayOut(TutorialStart.Layout(step));
        play.ShowBoard();
        for (var x = 0; x < BoardState.Size; x++)
        {
            for (var y = 0; y < BoardState.Size; y++)
            {
                if (step.grid[BoardState.SavedIndex(x, y)] == 2)
                {
                    grids[x, y].hintGrid.Show();
                }
            }
        }

        session.ShuffleSlotColors();
        for (var slot = 0; slot < play.listStartBlock.Count; slot++)
        {
            var block = play.listStartBlock[slot];
            var id = step.startBlock[slot];
            if (id < 0)
            {
                session.SetOffer(slot, new Offer(id, BlockColor.BC_0, false));
                block.GameObject.Hide();
                continue;
            }

            session.SetOffer(slot, new Offer(id, session.SlotColors[slot], true));
            block.GameObject.Show();
            block.InitBlock(id);
            block.SetBlockPosition();
            block.BlockColor = session.SlotColors[slot];
            block.HaveMatchPos = true;
        }

        // From the piece's anchor where it now lies in its slot, to where the pointer puts it on the target.
        tutorialHand.GameObject.Show();
        var handStart = play.listStartBlock[step.startBlockMovePos - 1].Transform.Position;
        tutorialHand.Move(handStart, tutorialGridPos.Transform.Position - play.HeldLift);
    }

    private IEnumerator<Wait> StepSequence()
    {
        play.game.dataSave.IsNotToturial = true;
        play.game.Save();
        isShowingTutorial = true;
        lastCount = -1;
        while (count < StepCount)
        {
            yield return Wait.NextFrame;
            if (count == lastCount)
            {
                continue;
            }

            lastCount = count;
            tutorialHand.GameObject.Hide();
            yield return Wait.ForSeconds(StepDelaySeconds);
            if (count >= StepCount)
            {
                break;
            }

            if (count >= play.game.listTutorial.Count)
            {
                Engine.Log.Error($"Tutorial: the script has {play.game.listTutorial.Count} steps, step {count + 1} is missing; the tutorial ends");
                break;
            }

            LayOut(play.game.listTutorial[count]);
            Say(StepLines[Math.Min(count, StepLines.Count - 1)]);
        }

        isShowingTutorial = false;
        tutorialHand.GameObject.Hide();

        // Dismissed meanwhile (a watch), the line stays away.
        if (caption is not { ActiveSelf: true })
        {
            yield break;
        }

        Say(YourTurnLine);
        yield return Wait.ForSeconds(YourTurnSeconds);
        caption.Hide();
    }

    private void Say(string key)
    {
        if (caption is null || tCaption is null)
        {
            return;
        }

        tCaption.Value = texts[key];
        caption.Show();
    }
}
