using Velmora.Data;
using Velmora.Play;

namespace Velmora.Autoplay;

/// <summary>The game's own invariants as the bot checks them; each returns what is wrong, or null.</summary>
public static class GameChecks
{
    private const int Size = GameplayControl.BoardSize;

    /// <summary>
    /// The stored record against the game on screen: score, every cell and its colour, every
    /// start slot. With <paramref name="freshDrawsAllowed"/> a slot stored with a negative id
    /// may hold any piece (the board's restore draws one for it).
    /// </summary>
    public static string? RecordMismatch(DataSaveModule stored, GameplayControl play, bool freshDrawsAllowed)
    {
        if (stored.currentScore != play.Score)
        {
            return $"the stored score is {stored.currentScore}, the game's {play.Score}";
        }

        if (stored.board.Count != Size * Size || stored.boardColor.Count != Size * Size || stored.startIds.Count != 3
            || stored.startBlockColor.Count != 3 || stored.startBlockVisible.Length != 3)
        {
            return "the stored lists have the wrong lengths";
        }

        for (var x = 0; x < Size; x++)
        {
            for (var y = 0; y < Size; y++)
            {
                var cell = play.grids[x, y];
                var index = (Size * x) + y;
                var filled = cell.HaveBlockCell ? 1 : 0;
                if (stored.board[index] != filled)
                {
                    return $"stored cell ({x}, {y}) is {stored.board[index]}, the board's {filled}";
                }

                if (cell.HaveBlockCell && stored.boardColor[index] != (int)cell.gridCol)
                {
                    return $"stored cell ({x}, {y}) has colour {stored.boardColor[index]}, the board's {(int)cell.gridCol}";
                }
            }
        }

        for (var slot = 0; slot < play.listStartBlock.Count; slot++)
        {
            var block = play.listStartBlock[slot];
            var shown = block.GameObject.ActiveSelf ? 1 : 0;
            if (stored.startBlockVisible[slot] != shown)
            {
                return $"stored slot {slot} is {(shown == 1 ? "used" : "still to place")}, the game's is not";
            }

            if (shown == 1 && !(freshDrawsAllowed && stored.startIds[slot] < 0)
                && (stored.startIds[slot] != block.id || stored.startBlockColor[slot] != (int)block.BlockColor))
            {
                return $"stored slot {slot} holds piece {stored.startIds[slot]} colour {stored.startBlockColor[slot]}, the game's {block.id} colour {(int)block.BlockColor}";
            }
        }

        return null;
    }

    /// <summary>What keeps <paramref name="stored"/> from being an empty game (score 0, empty board, three pieces to draw).</summary>
    public static string? NotAnEmptyGame(DataSaveModule stored)
    {
        if (stored.currentScore != 0)
        {
            return $"the stored score is {stored.currentScore}";
        }

        if (stored.board.Exists(static value => value == 1))
        {
            return "the stored board is not empty";
        }

        return stored.startIds.TrueForAll(static id => id < 0) && Array.TrueForAll(stored.startBlockVisible, static v => v == 1)
            ? null
            : "the stored start slots are not three pieces to draw";
    }

    /// <summary>
    /// A cell whose block is shown while it holds none, outside the preview that a dragged piece
    /// draws on the 5 x 5 square around the cell it hovers over.
    /// </summary>
    public static string? ShownEmptyCell(GameplayControl play)
    {
        var preview = play.moveBlock.GameObject.ActiveSelf ? play.LastNearestGrid : null;
        for (var x = 0; x < Size; x++)
        {
            for (var y = 0; y < Size; y++)
            {
                var cell = play.grids[x, y];
                if (cell.HaveBlockCell || !cell.subGrid.ActiveSelf)
                {
                    continue;
                }

                if (preview is null || Math.Abs(preview.X - x) > 2 || Math.Abs(preview.Y - y) > 2)
                {
                    return $"cell ({x}, {y}) shows a block but holds none";
                }
            }
        }

        return null;
    }
}
