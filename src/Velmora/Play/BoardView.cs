using System.Numerics;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Session;

namespace Velmora.Play;

/// <summary>
/// The board as the player sees it: builds the 64 cells, draws the session's board and offers,
/// draws a drop's outcome, refills the slots and runs the move test.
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
    List<Block> startBlocks,
    Block moveBlock,
    ClearRewardEffects reward)
{
    private const int MostRememberedAnchors = 3;
    private const float ClearStepSeconds = 0.05f;

    /// <summary>Makes the 64 cells under the board, in the two checker tints, each knowing its controller.</summary>
    public void BuildCells()
    {
        var colors = BlockColorDefine.instance;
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
        var colors = BlockColorDefine.instance;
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

    /// <summary>Empties the offers and hides the slots: the tutorial deals its own pieces.</summary>
    public void LeaveOffersToTutorial()
    {
        for (var slot = 0; slot < startBlocks.Count; slot++)
        {
            session.SetOffer(slot, new Offer(-1, BlockColor.BC_0, false));
            startBlocks[slot].GameObject.Hide();
        }
    }

    /// <summary>Puts the saved start blocks back in their slots; a shown slot whose piece was not saved gets a new one.</summary>
    public void RestoreOffers(DataSaveModule save)
    {
        for (var slot = 0; slot < startBlocks.Count; slot++)
        {
            if (save.startBlockVisible[slot] != 1)
            {
                session.SetOffer(slot, new Offer(save.startIds[slot], (BlockColor)save.startBlockColor[slot], false));
                startBlocks[slot].GameObject.Hide();
                continue;
            }

            var offer = save.startIds[slot] < 0
                ? new Offer(session.DrawBlockId(), session.SlotColors[slot], true)
                : new Offer(save.startIds[slot], (BlockColor)save.startBlockColor[slot], true);
            session.SetOffer(slot, offer);
            ShowOffer(slot);
        }
    }

    /// <summary>Shows the session's offer of <paramref name="slot"/> in its start block, growing in.</summary>
    public void ShowOffer(int slot)
    {
        var offer = session.Offers[slot];
        var block = startBlocks[slot];
        block.GameObject.Show();
        block.InitBlock(offer.BlockId);
        block.SetBlockPosition();
        block.BlockColor = offer.Color;
        block.NewBlockEffect();
    }

    /// <summary>
    /// The move test: for each start block, hidden ones included, the first three anchors (column
    /// by column) where it fits, and whether it fits anywhere.
    /// </summary>
    public void CheckHaveStartBlockMatch()
    {
        Span<BoardCell> places = stackalloc BoardCell[MostRememberedAnchors];
        for (var slot = 0; slot < startBlocks.Count; slot++)
        {
            var block = startBlocks[slot];
            block.HaveMatchPos = true;
            var anchors = block.listGridsCanMatch;
            anchors.Clear();
            var found = session.FittingPlaces(block.id, places);
            for (var k = 0; k < found; k++)
            {
                anchors.Add(grids[places[k].X, places[k].Y]);
            }

            block.HaveMatchPos = found > 0;
        }
    }

    /// <summary>Refills the three start slots once all are used; always runs the move test.</summary>
    public void CreateNewStartBlock()
    {
        if (!AllStartBlocksHidden())
        {
            CheckHaveStartBlockMatch();
            return;
        }

        DealOffers();
        for (var slot = 0; slot < startBlocks.Count; slot++)
        {
            ShowOffer(slot);
        }

        CheckHaveStartBlockMatch();
    }

    /// <summary>Empties the board one column per frame, then deals three pieces in the ninth frame.</summary>
    public IEnumerator<Wait> AppearSteps()
    {
        foreach (var block in startBlocks)
        {
            block.GameObject.Hide();
        }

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

        DealOffers();
        for (var slot = 0; slot < startBlocks.Count; slot++)
        {
            startBlocks[slot].HaveMatchPos = true;
            ShowOffer(slot);
        }
    }

    /// <summary>Three new pieces in the slots and an empty board, without the appear effect.</summary>
    public void DealFreshBoard()
    {
        for (var slot = 0; slot < startBlocks.Count; slot++)
        {
            var block = startBlocks[slot];
            session.SetOffer(slot, new Offer(session.DrawBlockId(), session.SlotColors[slot], true));
            block.InitBlock(session.Offers[slot].BlockId);
            block.BlockColor = session.Offers[slot].Color;
            block.HaveMatchPos = true;
            block.GameObject.Show();
            block.NewBlockEffect();
        }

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

        var sprite = BlockColorDefine.instance.GetBlockSpriteByColor(color);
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
            reward.Show(anchor, clearReward, outcome.StarWon);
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

    public bool AllStartBlocksHidden()
    {
        foreach (var block in startBlocks)
        {
            if (block.GameObject.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    private void DealOffers()
    {
        session.ShuffleSlotColors();
        session.DealOffers();
    }
}
