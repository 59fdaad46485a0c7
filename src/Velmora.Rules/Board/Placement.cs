namespace Velmora.Board;

/// <summary>A drop: <paramref name="Piece"/> (its block id is <see cref="Piece.Id"/>) anchored on (<paramref name="X"/>, <paramref name="Y"/>) in <paramref name="Color"/>.</summary>
public readonly record struct Move(Piece Piece, int X, int Y, BlockColor Color);

/// <summary>
/// The cells a placed cell completed and that clear outward from it: its full row or its full
/// column (<see cref="Lines"/> 1), or both as one list without the cell twice (<see cref="Lines"/> 2).
/// <see cref="Cells"/> are in clearing order, nearest first.
/// </summary>
public sealed record LineClear(BoardCell From, IReadOnlyList<BoardCell> Cells, int Lines);

/// <summary>
/// What a drop did. <see cref="Placed"/> in placement order; <see cref="Clears"/> in the order
/// the placed cells completed them; <see cref="Lines"/> the lines as the reward counts them.
/// </summary>
public sealed class PlacementResult
{
    /// <summary>A drop that did not fit: nothing placed, nothing changed.</summary>
    public static readonly PlacementResult Refused = new(false, [], []);

    public PlacementResult(bool fitted, IReadOnlyList<BoardCell> placed, IReadOnlyList<LineClear> clears)
    {
        Fitted = fitted;
        Placed = placed;
        Clears = clears;
        foreach (var clear in clears)
        {
            Lines += clear.Lines;
        }
    }

    /// <summary>The piece fitted where it was dropped (a piece without cells always fits, and places nothing).</summary>
    public bool Fitted { get; }

    public IReadOnlyList<BoardCell> Placed { get; }

    public IReadOnlyList<LineClear> Clears { get; }

    public int Lines { get; }

    /// <summary>One point per placed cell, for the score and the star points alike.</summary>
    public int CellPoints => Placed.Count;

    /// <summary>The same drop as <see cref="DropMasks"/>: the cells placed, the cells of every line completed, the lines.</summary>
    public DropMasks Masks()
    {
        // By index: a foreach over the lists' interface would box an enumerator at every drop.
        var placed = 0UL;
        for (var i = 0; i < Placed.Count; i++)
        {
            placed |= BoardState.CellBit(Placed[i].X, Placed[i].Y);
        }

        var cleared = 0UL;
        for (var i = 0; i < Clears.Count; i++)
        {
            var cells = Clears[i].Cells;
            for (var j = 0; j < cells.Count; j++)
            {
                cleared |= BoardState.CellBit(cells[j].X, cells[j].Y);
            }
        }

        return new DropMasks(placed, cleared, Lines);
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
