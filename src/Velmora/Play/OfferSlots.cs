using Velmora.Board;
using Velmora.Data;
using Velmora.Session;
using Velmora.Turns;

namespace Velmora.Play;

/// <summary>
/// The three start slots: the session's offers shown as start blocks, restored from the saved
/// record, refilled when all are used, and the move test that marks which of them fit.
/// </summary>
internal sealed class OfferSlots(GameSession session, Grid[,] grids, List<Block> startBlocks)
{
    private const int MostRememberedAnchors = 3;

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

    /// <summary>Shows the session's offers as they stand: a piece still to be placed in its slot, the others hidden.</summary>
    public void ShowOffers()
    {
        for (var slot = 0; slot < startBlocks.Count; slot++)
        {
            if (session.Offers[slot].Available)
            {
                ShowOffer(slot);
            }
            else
            {
                startBlocks[slot].GameObject.Hide();
            }
        }
    }

    /// <summary>Shows the session's offer of <paramref name="slot"/> in its start block, growing in; <paramref name="centre"/> centres it on the slot line.</summary>
    public void ShowOffer(int slot, bool centre = true)
    {
        var offer = session.Offers[slot];
        var block = startBlocks[slot];
        block.GameObject.Show();
        block.InitBlock(offer.BlockId);
        if (centre)
        {
            block.SetBlockPosition();
        }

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

    /// <summary>
    /// After a drop: shows the pieces the rules dealt when it used the last offer
    /// (<paramref name="refilled"/>), or deals them when all are used without a deal (the
    /// tutorial's end); always runs the move test.
    /// </summary>
    public void CreateNewStartBlock(bool refilled)
    {
        if (refilled)
        {
            ShowOffers();
        }
        else if (session.AllOffersUsed)
        {
            DealAndShow(markFitting: false);
        }

        CheckHaveStartBlockMatch();
    }

    /// <summary>Three new pieces in the slots at once, without the refill's colour shuffle.</summary>
    public void DealFresh()
    {
        for (var slot = 0; slot < startBlocks.Count; slot++)
        {
            session.SetOffer(slot, new Offer(session.DrawBlockId(), session.SlotColors[slot], true));
            startBlocks[slot].HaveMatchPos = true;
            ShowOffer(slot, centre: false);
        }
    }

    /// <summary>Shuffles the slot colours and deals three new pieces, then shows them; <paramref name="markFitting"/> marks each as fitting before it grows in.</summary>
    public void DealAndShow(bool markFitting)
    {
        session.Deal();
        for (var slot = 0; slot < startBlocks.Count; slot++)
        {
            if (markFitting)
            {
                startBlocks[slot].HaveMatchPos = true;
            }

            ShowOffer(slot);
        }
    }

    public void HideAll()
    {
        foreach (var block in startBlocks)
        {
            block.GameObject.Hide();
        }
    }
}
