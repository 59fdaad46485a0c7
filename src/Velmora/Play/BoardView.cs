using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Session;

namespace Velmora.Play;

/// <summary>
/// The board's cells as the player sees them: builds the 64 cells, draws the session's board,
/// draws a drop's outcome, and lets a new game's board appear.
/// </summary>
internal sealed class BoardView(
    GameplayControl play,
    GameSession session,
    GameObject board,
    Template cellTemplate,
    Color tint1,
    Color tint2,
    Grid[,] grids,
    List<Grid> cells,
    OfferSlots slots,
    Block moveBlock,
    ClearRewardEffects reward)
{
    private const float ClearStepSeconds = 0.05f;

    /// <summary>Makes the 64 cells under the board, in the two checker tints, each knowing its controller.</summary>
    public void BuildCells()
    {
        var colors = play.colors;
        cells.Clear();
        var centre = board.Transform.Position;
        for (var x = 0; x < GameplayControl.BoardSize; x++)
        {
            for (var y = 0; y < GameplayControl.BoardSize; y++)
            {
                var cell = cellTemplate.Instantiate(play.Engine.Scene, board, centre + new Vector3(x - 3.5f, 3.5f - y, 0)).GetComponent<Grid>()!;
                cells.Add(cell);
                cell.X = x;
                cell.Y = y;
                cell.play = play;
                grids[x, y] = cell;
                cell.render.Sprite = colors.sprGrid;
                cell.render.Color = (x + y) % 2 == 0 ? tint1 : tint2;
            }
        }
    }

    /// <summary>Draws every cell's block as the session's board holds it; empty cells show none.</summary>
    public void ShowBoard()
    {
        var colors = play.colors;
        foreach (var cell in cells)
        {
            if (session.IsOccupied(cell.X, cell.Y))
            {
                var color = session.Board.ColorAt(cell.X, cell.Y);
                cell.subGrid.Show();
                cell.subRender.Color = Color.White;
                cell.subRender.Sprite = colors.GetBlockSpriteByColor(color);
                cell.gridCol = color;
            }
            else
            {
                cell.HideBlock();
            }
        }
    }

    /// <summary>Empties the board one column per frame, then deals three pieces in the ninth frame.</summary>
    public IEnumerator<Wait> AppearSteps()
    {
        slots.HideAll();
        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                grids[x, y].AppearEffect();
                grids[7 - x, 7 - y].AppearEffect();
                grids[x, y].ResetToEmpty();
            }

            yield return Wait.NextFrame;
        }

        slots.DealAndShow(markFitting: true);
    }

    /// <summary>Empties every cell outright.</summary>
    public void ResetCells()
    {
        foreach (var cell in grids)
        {
            cell.ResetToEmpty();
        }
    }

    /// <summary>
    /// Drops piece <paramref name="blockId"/>, in the move block's colour, with its anchor on <paramref name="anchor"/> through the
    /// session, and draws what the rules did: the placed blocks, the lines breaking outward, and
    /// the reward of a clear.
    /// </summary>
    public DropOutcome DropOn(Grid anchor, int blockId)
    {
        var color = moveBlock.BlockColor;
        var outcome = session.Drop(blockId, anchor.X, anchor.Y, color);
        if (!outcome.Placed)
        {
            return outcome;
        }

        var sprite = play.colors.GetBlockSpriteByColor(color);
        foreach (var placed in outcome.Placement.Placed)
        {
            grids[placed.X, placed.Y].ShowPlaced(sprite, color);
        }

        foreach (var clear in outcome.Placement.Clears)
        {
            for (var k = 0; k < clear.Cells.Count; k++)
            {
                var cell = grids[clear.Cells[k].X, clear.Cells[k].Y];
                cell.subRender.Sprite = sprite;
                cell.Clear(k * ClearStepSeconds, color);
            }
        }

        if (outcome.Reward is { } clearReward)
        {
            // The session has counted this drop into the streak already.
            reward.Show(anchor, clearReward, outcome.StarWon, ClearSound.Of(outcome.Placement, session.Combo));
        }

        return outcome;
    }

    /// <summary>Puts back the pictures that the preview's lit lines replaced.</summary>
    public void ClearHighLight()
    {
        foreach (var grid in cells)
        {
            if (grid.beforeBlockSprite is not null)
            {
                grid.subRender.Sprite = grid.beforeBlockSprite;
                grid.beforeBlockSprite = null;
            }
        }
    }

    /// <summary>True while a cleared line is still emptying cells.</summary>
    public bool AnyClearPending()
    {
        foreach (var cell in cells)
        {
            if (cell.IsClearing)
            {
                return true;
            }
        }

        return false;
    }
}
