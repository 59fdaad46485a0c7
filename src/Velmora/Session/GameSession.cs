using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Platform;

namespace Velmora.Session;

/// <summary>A piece on offer in a start slot: its block id, its colour and whether it is still to be placed.</summary>
public readonly record struct Offer(int BlockId, BlockColor Color, bool Available);

/// <summary>
/// What one drop did: the rules' placement, the reward of the lines it completed (null when it
/// completed none, or more than a reward is given for) and whether the star points passed a star.
/// </summary>
public sealed record DropOutcome(PlacementResult Placement, ClearReward? Reward, bool StarWon)
{
    public static readonly DropOutcome Refused = new(PlacementResult.Refused, null, false);

    /// <summary>At least one cell was placed; a refused drop or a piece without cells places none.</summary>
    public bool Placed => Placement.Placed.Count > 0;

    public bool ClearedLines => Placement.Lines > 0;
}

/// <summary>
/// One game in play: the board, the score and best score, the combo count, the star points and
/// the three offered pieces. Moves go through the rules core; the view animates what a move
/// returns and follows <see cref="ScoreChanged"/>. Cells of cleared lines stay occupied until
/// the view's clear step empties them (<see cref="EmptyCell"/>), so the rules see the board the
/// player sees; the saved record holds them as empty already. The session is the one place that
/// writes the game into the saved record and decides when a drop is saved. Its random source is
/// its own, apart from the one the effects draw from, so a seed deals the same pieces whatever
/// the screen shows.
/// </summary>
public sealed class GameSession
{
    public const int SlotCount = 3;
    public const int StarPointsPerStar = 100;

    private readonly GameManager store;
    private readonly GameRandom random;
    private readonly Offer[] offers = new Offer[SlotCount];
    private int score;
    private ulong clearing;
    private bool dropSaveDue;

    public GameSession(GameManager store, GameRandom random)
    {
        this.store = store;
        this.random = random;
    }

    /// <summary>Raised with the new score whenever it changes.</summary>
    public event Action<int>? ScoreChanged;

    /// <summary>The board as the rules see it: cells of cleared lines count until their clear step has run.</summary>
    public BoardState Board { get; } = new();

    /// <summary>Cells of cleared lines whose clear step has not run yet.</summary>
    public ulong ClearingCells => clearing;

    public int Score
    {
        get => score;
        set
        {
            score = value;
            ScoreChanged?.Invoke(value);
        }
    }

    public int BestScore { get; set; }

    /// <summary>Drops in a row that completed lines, the current one not yet counted.</summary>
    public int Combo { get; set; }

    /// <summary>Points towards the next star; every placed cell and clear bonus adds to them.</summary>
    public int StarPoints { get; set; }

    /// <summary>Set once no offered piece fits; a lost game is saved empty.</summary>
    public bool IsOver { get; set; }

    /// <summary>The piece colours in the order the slots take them, reshuffled at each deal.</summary>
    public List<BlockColor> SlotColors { get; } =
        [BlockColor.BC_0, BlockColor.BC_1, BlockColor.BC_2, BlockColor.BC_3, BlockColor.BC_4, BlockColor.BC_5];

    public IReadOnlyList<Offer> Offers => offers;

    public bool AnyClearing => clearing != 0;

    private PieceCatalogue Catalogue => store.Pieces;

    public bool IsOccupied(int x, int y) => Board.IsOccupied(x, y);

    public bool IsClearing(int x, int y) => (clearing & BoardState.CellBit(x, y)) != 0;

    public Piece PieceOf(int blockId) => Catalogue.Pieces[blockId];

    public bool Fits(int blockId, int x, int y) => Board.Fits(PieceOf(blockId), x, y);

    /// <summary>The first anchors where <paramref name="blockId"/> fits, column by column; see <see cref="BoardState.FittingPlaces"/>.</summary>
    public int FittingPlaces(int blockId, Span<BoardCell> places) => Board.FittingPlaces(PieceOf(blockId), places);

    /// <summary>Draws the next block id for the current score.</summary>
    public int DrawBlockId() => Catalogue.NextBlockId(random, score);

    /// <summary>
    /// Drops <paramref name="blockId"/> anchored on (<paramref name="x"/>, <paramref name="y"/>):
    /// one point per placed cell, the reward of the lines it completes at the current combo, and
    /// the combo carried on or broken. A drop that places nothing changes nothing.
    /// </summary>
    public DropOutcome Drop(int blockId, int x, int y, BlockColor color)
    {
        var placement = Board.Apply(new Move(PieceOf(blockId), x, y, color));
        if (placement.Placed.Count == 0)
        {
            return DropOutcome.Refused;
        }

        var cleared = 0UL;
        foreach (var clear in placement.Clears)
        {
            foreach (var cell in clear.Cells)
            {
                cleared |= BoardState.CellBit(cell.X, cell.Y);
            }
        }

        // The blocks stay on the board until their clear step empties them.
        Board.Fill(cleared);
        clearing |= cleared;

        StarPoints += placement.CellPoints;
        Score += placement.CellPoints;
        ClearReward? reward = placement.Lines is >= 1 and <= ClearReward.MostLines ? ClearReward.For(placement.Lines, Combo) : null;
        var starWon = false;
        if (reward is { } earned)
        {
            StarPoints += earned.Bonus;
            starWon = StarPoints > StarPointsPerStar;
            Score += earned.Bonus;
            dropSaveDue = true;
        }

        Combo = placement.Lines > 0 ? Combo + 1 : 0;
        return new DropOutcome(placement, reward, starWon);
    }

    /// <summary>What dropping <paramref name="blockId"/> there would place and clear, on a copy of the board.</summary>
    public PlacementResult Preview(int blockId, int x, int y, BlockColor color) =>
        Board.Copy().Apply(new Move(PieceOf(blockId), x, y, color));

    /// <summary>The clear step of a cell has run: its block is gone.</summary>
    public void EmptyCell(int x, int y)
    {
        var bit = BoardState.CellBit(x, y);
        Board.Empty(bit);
        clearing &= ~bit;
    }

    /// <summary>
    /// Saves the drop just made when it earned a clear bonus, now that the slots are refilled, so
    /// a kill cannot part the board from its score. With no piece left to place (a tutorial step
    /// used up) there is no game to resume, and nothing is saved, as after any other drop.
    /// </summary>
    public void CompleteDrop()
    {
        if (dropSaveDue && Array.Exists(offers, static offer => offer.Available))
        {
            SaveGame();
        }

        dropSaveDue = false;
    }

    /// <summary>A won star has reached the counter: whole stars move from the star points to the record.</summary>
    public int CollectStars()
    {
        var record = store.Record;
        record.Star += StarPoints / StarPointsPerStar;
        StarPoints %= StarPointsPerStar;
        return record.Star;
    }

    /// <summary>Takes the game in progress from the saved record: board, score and best score; the offers are restored by the caller.</summary>
    public void Restore(DataSaveModule record)
    {
        LayOut(BoardState.FromSaved(record.board, record.boardColor));
        Score = record.currentScore;
        BestScore = record.bestScore;
    }

    /// <summary>Lays out the blocks of <paramref name="board"/> outright (a tutorial step, a restored game): nothing is left clearing, and empty cells keep their last colour.</summary>
    public void LayOut(BoardState board)
    {
        Board.Clear();
        clearing = 0;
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

    /// <summary>Resets the play state for a new game: score and star points 0, the first score level's weights. The board is emptied by the caller's effect.</summary>
    public void StartNewGame()
    {
        IsOver = false;
        Score = 0;
        StarPoints = 0;
        Catalogue.LoadLevel(0);
    }

    public void SetOffer(int slot, Offer offer) => offers[slot] = offer;

    /// <summary>Marks the piece of <paramref name="slot"/> as placed.</summary>
    public void UseOffer(int slot) => offers[slot] = offers[slot] with { Available = false };

    /// <summary>Reorders <see cref="SlotColors"/>, as every deal of three pieces does first.</summary>
    public void ShuffleSlotColors() => ShuffleList.ShuffleByKeys(SlotColors, random);

    /// <summary>Deals a piece drawn for the current score into every slot, coloured in <see cref="SlotColors"/> order.</summary>
    public void DealOffers()
    {
        for (var slot = 0; slot < SlotCount; slot++)
        {
            offers[slot] = new Offer(DrawBlockId(), SlotColors[slot], true);
        }
    }

    /// <summary>Copies the game in progress into the saved record and saves; a lost game is saved empty. The best score is raised first.</summary>
    public void SaveGame()
    {
        var record = store.Record;
        if (score > record.bestScore)
        {
            record.bestScore = score;
        }

        if (IsOver)
        {
            record.ClearGameInProgress();
            store.Save();
            return;
        }

        record.currentScore = score;
        var saved = Board.Copy();
        saved.Empty(clearing);
        saved.WriteSaved(record.board, record.boardColor);
        for (var slot = 0; slot < SlotCount; slot++)
        {
            record.startIds[slot] = offers[slot].BlockId;
            record.startBlockColor[slot] = (int)offers[slot].Color;
            record.startBlockVisible[slot] = offers[slot].Available ? 1 : 0;
        }

        store.Save();
    }
}
