using Velmora.Board;
using Velmora.Pieces;
using Velmora.Platform;

namespace Velmora.Turns;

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

        // The steps draw nothing: each lays out its own offers.
        var game = new GameState(catalogue, new GameRandom(0));
        var cleared = 0UL;
        for (var step = 0; step < StepCount; step++)
        {
            var module = script[step];
            game.LayOut(Layout(module));
            for (var slot = 0; slot < game.Offers.Length; slot++)
            {
                var id = slot < module.startBlock.Length ? module.startBlock[slot] : -1;
                game.Offers[slot] = new Offer(id, BlockColor.BC_0, id >= 0 && id < catalogue.Pieces.Count);
            }

            var dropped = module.startBlockMovePos - 1;
            if ((uint)dropped >= game.Offers.Length)
            {
                return null;
            }

            var turn = game.Take(new RecordedMove(dropped, module.endBlockMovePosX, module.andBlockMovePosY), deal: false);
            if (!turn.Taken)
            {
                return null;
            }

            cleared = turn.Drop.Cleared;
        }

        return new ReplayStart(game.Board, game.Score, game.Combo, game.Offers, cleared);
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
