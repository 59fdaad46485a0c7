using Velmora.Board;
using Velmora.Pieces;
using Velmora.Platform;

namespace Velmora.Turns;

/// <summary>
/// What one turn did: the slot and offer it used, the drop's masks, what the drop earned, whether
/// the star points passed a star, whether the slots were dealt again (the third offer was used) and
/// whether the game is over after it. A refused turn (<see cref="Taken"/> false) changed nothing.
/// </summary>
public readonly record struct Turn(int Slot, Offer Offer, DropMasks Drop, DropScore Earned, bool StarWon, bool Refilled, bool GameOver)
{
    public bool Taken => Drop.Placed != 0;
}

/// <summary>
/// One game as the rules hold it: the board (the cells of a cleared line are empty at once,
/// however long the view takes to break them), score, combo, star points, the three offers, the
/// slot colours, the random source the deals draw from, the catalogue whose bands they draw with,
/// and the game's totals. <see cref="Take(RecordedMove)"/> is one turn. A turn advances the game
/// in place rather than giving a new value, because its random source cannot be copied.
/// </summary>
public sealed class GameState(PieceCatalogue catalogue, GameRandom random)
{
    public const int StarPointsPerStar = 100;

    public PieceCatalogue Catalogue { get; } = catalogue;

    public GameRandom Random { get; set; } = random;

    public BoardState Board { get; } = new();

    public Offer[] Offers { get; } = new Offer[Dealing.SlotCount];

    /// <summary>The piece colours in the order the slots take them, reshuffled at each deal.</summary>
    public List<BlockColor> SlotColors { get; } = [.. Dealing.FirstSlotColors];

    public int Score { get; set; }

    /// <summary>Drops in a row that completed lines, the current one not yet counted.</summary>
    public int Combo { get; set; }

    /// <summary>Points towards the next star; every placed cell and clear bonus adds to them.</summary>
    public int StarPoints { get; set; }

    public int LinesCleared { get; set; }

    public int PiecesPlaced { get; set; }

    /// <summary>The longest run of drops in a row that cleared lines.</summary>
    public int LongestCombo { get; set; }

    /// <summary>No offer still to be placed fits the board anywhere.</summary>
    public bool IsOver => !Dealing.AnyOfferFits(Offers, Board, Catalogue);

    /// <summary>Shuffles the slot colours and deals a piece drawn for the score into every slot, as at the start and after the third offer is used.</summary>
    public void Deal()
    {
        Dealing.ShuffleSlotColors(SlotColors, Random);
        Dealing.DealOffers(Offers, SlotColors, Catalogue, Random, Score);
    }

    /// <summary>
    /// One turn: the offer of <paramref name="move"/>'s slot dropped on its anchor, scored, its
    /// slot used, the slots dealt again when it was the last, and the game over when no offer fits
    /// then. A move on a used slot, or one that does not fit, is refused. The cells of a clearing
    /// mask (written by older clients with each move) count as occupied for the drop, as that
    /// player still saw them.
    /// </summary>
    public Turn Take(RecordedMove move) => Take(move, deal: true);

    /// <summary>A turn as <see cref="Take(RecordedMove)"/>, without the deal after the last offer when not <paramref name="deal"/>: a tutorial step lays out its own.</summary>
    public Turn Take(RecordedMove move, bool deal)
    {
        var offer = Offers[move.Slot];
        if (!offer.Available)
        {
            return default;
        }

        Board.Fill(move.Clearing);
        var drop = Board.ApplyMasks(new Move(Catalogue.Pieces[offer.BlockId], move.X, move.Y, offer.Color));
        Board.Empty(move.Clearing);
        return Settle(move.Slot, offer, drop, deal);
    }

    /// <summary>
    /// The same turn as <see cref="Take(RecordedMove, bool)"/>, which also lists what the drop
    /// did into <paramref name="placement"/> (the cells in placement order, the lines in clearing
    /// order) for a view that draws it; refused, it lists nothing. The caller keeps the result from
    /// turn to turn, so a turn allocates nothing.
    /// </summary>
    public Turn Take(RecordedMove move, bool deal, PlacementResult placement)
    {
        var offer = Offers[move.Slot];
        if (!offer.Available)
        {
            placement.Reset(fitted: false);
            return default;
        }

        Board.Fill(move.Clearing);
        Board.Apply(new Move(Catalogue.Pieces[offer.BlockId], move.X, move.Y, offer.Color), placement);
        Board.Empty(move.Clearing);
        return Settle(move.Slot, offer, placement.Masks(), deal);
    }

    /// <summary>Lays out the blocks of <paramref name="board"/> outright (a start, a tutorial step, a restored game); empty cells keep their last colour.</summary>
    public void LayOut(BoardState board)
    {
        Board.Clear();
        for (var x = 0; x < BoardState.Size; x++)
        {
            for (var y = 0; y < BoardState.Size; y++)
            {
                if (board.IsOccupied(x, y))
                {
                    Board.Place(x, y, board.ColorAt(x, y));
                }
            }
        }
    }

    private Turn Settle(int slot, Offer offer, DropMasks drop, bool deal)
    {
        if (drop.Placed == 0)
        {
            return default;
        }

        var earned = Earn(drop.CellPoints, drop.Lines, out var starWon);
        var refilled = UseOffer(slot) && deal;
        if (refilled)
        {
            Deal();
        }

        return new Turn(slot, offer, drop, earned, starWon, refilled, IsOver);
    }

    // The score and star points gain the drop's points, the combo goes on or breaks, the totals
    // count it; starWon when a clear took the star points past a star.
    private DropScore Earn(int cellPoints, int lines, out bool starWon)
    {
        var earned = DropScore.Of(cellPoints, lines, Combo);
        Score = Counter.Add(Score, earned.Points);
        StarPoints += earned.Points;
        starWon = earned.Reward is not null && StarPoints > StarPointsPerStar;
        Combo = earned.NextCombo;
        PiecesPlaced++;
        LinesCleared += lines;
        LongestCombo = Math.Max(LongestCombo, Combo);
        return earned;
    }

    // Marks the offer of the slot placed; returns whether that used the last one, so the slots are due a deal.
    private bool UseOffer(int slot)
    {
        Offers[slot] = Offers[slot] with { Available = false };
        return !Array.Exists(Offers, static offer => offer.Available);
    }
}
