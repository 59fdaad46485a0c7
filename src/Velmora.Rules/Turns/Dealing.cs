using Velmora.Board;
using Velmora.Pieces;
using Velmora.Platform;

namespace Velmora.Turns;

/// <summary>The deal of three pieces, shared by the session in play and the replay of a record, so both draw alike.</summary>
internal static class Dealing
{
    /// <summary>The start slots a deal fills.</summary>
    public const int SlotCount = 3;

    /// <summary>The slot colours' order at a new game, before its first deal shuffles them.</summary>
    public static readonly BlockColor[] FirstSlotColors =
        [BlockColor.BC_0, BlockColor.BC_1, BlockColor.BC_2, BlockColor.BC_3, BlockColor.BC_4, BlockColor.BC_5];

    public static void ShuffleSlotColors(List<BlockColor> colors, GameRandom random) => ShuffleList.ShuffleByKeys(colors, random);

    /// <summary>A piece drawn for <paramref name="score"/> into every slot, coloured in <paramref name="colors"/> order.</summary>
    public static void DealOffers(Offer[] offers, List<BlockColor> colors, PieceCatalogue catalogue, GameRandom random, int score)
    {
        for (var slot = 0; slot < offers.Length; slot++)
        {
            offers[slot] = new Offer(catalogue.NextBlockId(random, score), colors[slot], true);
        }
    }

    /// <summary>Whether some offer still to be placed fits the board anywhere; a game without one is over.</summary>
    public static bool AnyOfferFits(Offer[] offers, BoardState board, PieceCatalogue catalogue)
    {
        // A loop rather than a predicate: a lambda over the board would allocate on every move.
        foreach (var offer in offers)
        {
            if (offer.Available && board.AnyFit(catalogue.Pieces[offer.BlockId]))
            {
                return true;
            }
        }

        return false;
    }
}
