using System.Numerics;
using Velmora.Board;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Session;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>
/// The board's cells as the player sees them: builds the 64 cells, draws the session's board,
/// makes a drop and draws what the rules did, previews a held piece, shows the hint, and lets a
/// new game's board appear. It decides nothing about the game: the session's rules do.
/// </summary>
internal sealed class BoardView(
    Component host,
    BlockColorDefine colors,
    GameSession session,
    GameObject board,
    Template cellTemplate,
    Color tint1,
    Color tint2,
    Grid[,] grids,
    List<Grid> cells,
    OfferSlots slots,
    ClearRewardEffects reward,
    Func<bool> reducedMotion)
{
    private const float ClearStepSeconds = 0.05f;

    /// <summary>Makes the 64 cells under the board, in the two checker tints, each showing the session's board.</summary>
    public void BuildCells()
    {
        cells.Clear();
        var centre = board.Transform.Position;
        for (var x = 0; x < GameplayControl.BoardSize; x++)
        {
            for (var y = 0; y < GameplayControl.BoardSize; y++)
            {
                var cell = cellTemplate.Instantiate(host.Engine.Scene, board, centre + new Vector3(x - 3.5f, 3.5f - y, 0)).GetComponent<Grid>()!;
                cells.Add(cell);
                cell.X = x;
                cell.Y = y;
                cell.session = session;
                cell.colors = colors;
                grids[x, y] = cell;
                cell.render.Sprite = colors.sprGrid;
                cell.render.Color = (x + y) % 2 == 0 ? tint1 : tint2;
            }
        }
    }

    /// <summary>
    /// Builds ahead the break bursts of the largest clear a drop can make with the session's
    /// pieces (all bursts are one template, coloured as played), so that a clear never builds one.
    /// With reduced motion none is shown, so none is built unless it is turned off later.
    /// </summary>
    public void WarmBursts()
    {
        var template = colors.GetBreakEffectByColor(BlockColor.BC_0);
        if (template is null || reducedMotion())
        {
            return;
        }

        var most = 0;
        foreach (var piece in session.Pieces)
        {
            most = Math.Max(most, piece.MostCleared);
        }

        host.Engine.Pool.Warm(template, Math.Min(most, BoardState.CellCount));
    }

    /// <summary>Draws every cell's block as the session's board holds it; empty cells show none.</summary>
    public void ShowBoard()
    {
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
    /// The player's drop of the piece in <paramref name="slot"/> with its anchor on
    /// <paramref name="anchor"/>: one turn of the session's rules (scored, the offer used, the
    /// slots dealt again after the last unless <paramref name="deal"/> is false), then what it did
    /// drawn: the placed blocks, the lines breaking outward, and the reward of a clear.
    /// </summary>
    public DropOutcome Drop(int slot, Grid anchor, bool deal)
    {
        var outcome = session.Drop(slot, anchor.X, anchor.Y, deal);
        if (!outcome.Placed)
        {
            return outcome;
        }

        var color = outcome.Turn.Offer.Color;
        var sprite = colors.GetBlockSpriteByColor(color);

        // By index: a foreach over the lists' interface would box an enumerator at every drop.
        var placedCells = outcome.Placement.Placed;
        for (var i = 0; i < placedCells.Count; i++)
        {
            grids[placedCells[i].X, placedCells[i].Y].ShowPlaced(sprite, color);
        }

        var calm = reducedMotion();
        var clears = outcome.Placement.Clears;
        for (var i = 0; i < clears.Count; i++)
        {
            var clear = clears[i];
            for (var k = 0; k < clear.Cells.Count; k++)
            {
                var cell = grids[clear.Cells[k].X, clear.Cells[k].Y];
                cell.subRender.Sprite = sprite;
                cell.Clear(k * ClearStepSeconds, color, calm);
            }
        }

        if (outcome.Turn.Earned.Reward is { } earned)
        {
            // The rules have counted this drop into the streak already.
            reward.Show(anchor, earned, outcome.Turn.StarWon, ClearSound.Of(outcome.Placement, outcome.Turn.Earned.NextCombo));
        }

        return outcome;
    }

    /// <summary>
    /// Draws piece <paramref name="blockId"/> faded in <paramref name="color"/> where it would land
    /// with its anchor on <paramref name="anchor"/>, and lights the lines it would complete; nothing
    /// where it does not fit.
    /// </summary>
    public void ShowPreview(int blockId, Grid anchor, BlockColor color)
    {
        if (!session.Fits(blockId, anchor.X, anchor.Y))
        {
            return;
        }

        var (covered, completed) = session.Preview(blockId, anchor.X, anchor.Y);
        var sprite = colors.GetBlockSpriteByColor(color);
        for (var cells = covered; cells != 0; cells &= cells - 1)
        {
            var cell = CellAt(cells);
            if (cell.IsShown)
            {
                continue;
            }

            cell.subGrid.Show();
            cell.subRender.Color = cell.col2;
            var animator = cell.subGrid.GetComponent<Animator>();
            var state = animator?.Current?.Name ?? animator?.DefaultState;
            if (state is not null)
            {
                animator!.Play(state, 0, 1);
            }

            cell.subRender.Sprite = sprite;
        }

        for (var cells = completed; cells != 0; cells &= cells - 1)
        {
            var cell = CellAt(cells);
            cell.beforeBlockSprite ??= cell.subRender.Sprite;
            cell.subRender.Sprite = sprite;
        }
    }

    /// <summary>Removes the preview blocks of the 5 x 5 square centred on <paramref name="anchor"/>; cells holding a block stay.</summary>
    public void HidePreview(Grid anchor)
    {
        for (var x = anchor.X - 2; x <= anchor.X + 2; x++)
        {
            for (var y = anchor.Y - 2; y <= anchor.Y + 2; y++)
            {
                if ((uint)x < GameplayControl.BoardSize && (uint)y < GameplayControl.BoardSize && !grids[x, y].HaveBlockCell)
                {
                    grids[x, y].subGrid.Hide();
                }
            }
        }
    }

    /// <summary>Shows the hint overlays where piece <paramref name="blockId"/> would land with its anchor on <paramref name="anchor"/>, if it fits there.</summary>
    public void ShowHint(int blockId, Grid anchor)
    {
        if (!session.Fits(blockId, anchor.X, anchor.Y))
        {
            return;
        }

        foreach (var cell in session.PieceOf(blockId).CellOffsets)
        {
            grids[anchor.X + cell.X, anchor.Y + cell.Y].hintGrid.Show();
        }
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

    // The cell of the lowest bit set in a board mask.
    private Grid CellAt(ulong cells)
    {
        var index = BitOperations.TrailingZeroCount(cells);
        return grids[index % BoardState.Size, index / BoardState.Size];
    }
}
