namespace Velmora.Board;

/// <summary>A drop: <paramref name="Piece"/> (its block id is <see cref="Piece.Id"/>) anchored on (<paramref name="X"/>, <paramref name="Y"/>) in <paramref name="Color"/>.</summary>
public readonly record struct Move(Piece Piece, int X, int Y, BlockColor Color);

/// <summary>
/// The cells a placed cell completed and that clear outward from it: its full row or its full
/// column (<see cref="Lines"/> 1), or both as one list without the cell twice (<see cref="Lines"/> 2).
/// <see cref="Cells"/> are in clearing order, nearest first. Written by the rules into a
/// <see cref="PlacementResult"/>, which keeps it for its next drop.
/// </summary>
public sealed class LineClear
{
    private readonly List<BoardCell> cells = new((2 * BoardState.Size) - 1);

    public BoardCell From { get; private set; }

    public IReadOnlyList<BoardCell> Cells => cells;

    public int Lines { get; private set; }

    internal List<BoardCell> Begin(BoardCell from, int lines)
    {
        (From, Lines) = (from, lines);
        cells.Clear();
        return cells;
    }
}

/// <summary>
/// What a drop did. <see cref="Placed"/> in placement order; <see cref="Clears"/> in the order
/// the placed cells completed them; <see cref="Lines"/> the lines as the reward counts them.
/// The caller owns it and the rules write each drop into it
/// (<see cref="BoardState.Apply(Move, PlacementResult)"/>), so a drop allocates nothing once its
/// lists have grown: what it held is gone at the next drop written into it.
/// </summary>
public sealed class PlacementResult
{
    /// <summary>A drop that did not fit: nothing placed, nothing changed. Never written into.</summary>
    public static readonly PlacementResult Refused = new(shared: true);

    // A drop completes at most the rows and the columns its shape covers, a line clear each at most.
    private const int MostClears = 2 * Piece.ShapeSize;

    private readonly bool shared;
    private readonly List<BoardCell> placed = new(Piece.ShapeSize * Piece.ShapeSize);
    private readonly List<LineClear> clears = new(MostClears);

    // Every line clear this result has held, taken again by later drops.
    private readonly List<LineClear> kept = new(MostClears);

    /// <summary>An empty result (a drop that did not fit) to write drops into, with room for the largest drop, so no drop written in allocates.</summary>
    public PlacementResult()
    {
        for (var i = 0; i < MostClears; i++)
        {
            kept.Add(new LineClear());
        }
    }

    private PlacementResult(bool shared) => this.shared = shared;

    /// <summary>The piece fitted where it was dropped (a piece without cells always fits, and places nothing).</summary>
    public bool Fitted { get; private set; }

    public IReadOnlyList<BoardCell> Placed => placed;

    public IReadOnlyList<LineClear> Clears => clears;

    public int Lines { get; private set; }

    /// <summary>One point per placed cell, for the score and the star points alike.</summary>
    public int CellPoints => Placed.Count;

    /// <summary>The same drop as <see cref="DropMasks"/>: the cells placed, the cells of every line completed, the lines.</summary>
    public DropMasks Masks()
    {
        // By index: a foreach over the lists' interface would box an enumerator at every drop.
        var placedCells = 0UL;
        for (var i = 0; i < placed.Count; i++)
        {
            placedCells |= BoardState.CellBit(placed[i].X, placed[i].Y);
        }

        var cleared = 0UL;
        for (var i = 0; i < clears.Count; i++)
        {
            var cells = clears[i].Cells;
            for (var j = 0; j < cells.Count; j++)
            {
                cleared |= BoardState.CellBit(cells[j].X, cells[j].Y);
            }
        }

        return new DropMasks(placedCells, cleared, Lines);
    }

    /// <summary>Forgets the drop held: refused, until a drop is written in.</summary>
    internal void Reset(bool fitted)
    {
        if (shared)
        {
            throw new InvalidOperationException("the shared refused placement is never written into: give the drop a result of its own");
        }

        Fitted = fitted;
        Lines = 0;
        placed.Clear();
        clears.Clear();
    }

    internal void AddPlaced(BoardCell cell) => placed.Add(cell);

    /// <summary>The next line clear of the drop, taken from those kept, its cells to be filled by the caller.</summary>
    internal List<BoardCell> AddClear(BoardCell from, int lines)
    {
        if (clears.Count == kept.Count)
        {
            kept.Add(new LineClear());
        }

        var clear = kept[clears.Count];
        clears.Add(clear);
        Lines += lines;
        return clear.Begin(from, lines);
    }
}

/// <summary>
/// What a drop did, as board masks only: the cells it placed (none when it did not fit, or the
/// piece has no cells), the cells of the lines it completed and how many lines those are. The
/// same drop as <see cref="PlacementResult"/> without its lists in clearing order.
/// </summary>
public readonly record struct DropMasks(ulong Placed, ulong Cleared, int Lines)
{
    /// <summary>One point per placed cell, as <see cref="PlacementResult.CellPoints"/>.</summary>
    public int CellPoints => System.Numerics.BitOperations.PopCount(Placed);
}
