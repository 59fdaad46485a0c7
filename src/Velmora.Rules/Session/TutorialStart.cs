using Velmora.Board;
using Velmora.Data;

namespace Velmora.Session;

/// <summary>
/// The play state a game begins from: the board, with the cells of its last drop's clears
/// already gone, the score and combo, the offers, and the cells those clears took (still
/// breaking on screen when the next move may come). The game's totals count from here.
/// </summary>
internal sealed record ReplayStart(BoardState Board, int Score, int Combo, Offer[] Offers, ulong Cleared);

/// <summary>
/// Where the guided first game leaves the board: each scripted step lays out its board and offers
/// and its piece is dropped on its target, and the first game goes on from the last of them.
/// The script is authored, so this state is the same on every computer and on the server.
/// </summary>
public static class TutorialStart
{
    /// <summary>Steps of the script that are played.</summary>
    public const int StepCount = 3;

    /// <summary>The state after the steps of the tutorial of <paramref name="catalogue"/>; null when the script has too few steps or a step's drop does not fit.</summary>
    internal static ReplayStart? Play(PieceCatalogue catalogue)
    {
        var script = catalogue.Tutorial;
        if (script.Count < StepCount)
        {
            return null;
        }

        var board = new BoardState();
        var offers = new Offer[Dealing.SlotCount];
        int score = 0, combo = 0;
        var cleared = 0UL;
        for (var step = 0; step < StepCount; step++)
        {
            var module = script[step];
            board = Layout(module);
            for (var slot = 0; slot < offers.Length; slot++)
            {
                var id = slot < module.startBlock.Length ? module.startBlock[slot] : -1;
                offers[slot] = new Offer(id, BlockColor.BC_0, id >= 0 && id < catalogue.Pieces.Count);
            }

            var dropped = module.startBlockMovePos - 1;
            if ((uint)dropped >= offers.Length || !offers[dropped].Available)
            {
                return null;
            }

            var drop = board.ApplyMasks(new Move(catalogue.Pieces[offers[dropped].BlockId], module.endBlockMovePosX, module.andBlockMovePosY, BlockColor.BC_0));
            if (drop.Placed == 0)
            {
                return null;
            }

            var earned = DropScore.Of(drop, combo);
            score += earned.Points;
            combo = earned.NextCombo;
            cleared = drop.Cleared;
            offers[dropped] = offers[dropped] with { Available = false };
        }

        return new ReplayStart(board, score, combo, offers, cleared);
    }

    /// <summary>The filled cells of a step, in colour 0, as the tutorial lays them out.</summary>
    public static BoardState Layout(TutorialModule step)
    {
        var layout = new BoardState();
        for (var x = 0; x < BoardState.Size; x++)
        {
            for (var y = 0; y < BoardState.Size; y++)
            {
                var index = BoardState.SavedIndex(x, y);
                if (index < step.grid.Length && step.grid[index] == 1)
                {
                    layout.Place(x, y, BlockColor.BC_0);
                }
            }
        }

        return layout;
    }
}
