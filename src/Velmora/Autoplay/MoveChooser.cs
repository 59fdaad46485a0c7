using System.Numerics;

namespace Velmora.Autoplay;

/// <summary>A piece on offer: the start slot it waits in and its block id.</summary>
public readonly record struct OfferedPiece(int Slot, int BlockId);

/// <summary>A chosen move: the slot whose piece is dragged, the cell its anchor lands on, and the lines it completes.</summary>
public readonly record struct BotMove(int Slot, int X, int Y, int Lines);

/// <summary>
/// Chooses the bot's next move on an 8 x 8 board held as a bit mask, bit y * 8 + x for cell
/// (x, y). Every fitting anchor of every offered piece is tried once: a move that leaves one of
/// the other offered pieces without a place comes last, then more completed lines win, then the
/// more open board (fewer isolated holes, room for a 3 x 3 square and for a line of five across
/// and down, a smoother outline). Equal moves are drawn from the seeded random source, so a
/// seed replays the same game. Nothing is allocated once a piece's anchors have been tabled.
/// </summary>
public sealed class MoveChooser
{
    public const int BoardSize = 8;

    /// <summary>The anchor table's mark for an anchor where a filled cell would fall off the board.</summary>
    private const ulong OffBoard = ulong.MaxValue;

    private const ulong Column0 = 0x0101010101010101UL;
    private const ulong Column7 = Column0 << 7;
    private const ulong Row7 = 0xFFUL << 56;

    // Columns where a run of three or five cells across can start.
    private const ulong RunOf3Starts = 0x3F3F3F3F3F3F3F3FUL;
    private const ulong RunOf5Starts = 0x0F0F0F0F0F0F0F0FUL;

    private const int StrandedPieceCost = 100_000;
    private const int LineValue = 1_000;
    private const int HoleCost = 60;
    private const int NoSquareCost = 120;
    private const int NoRunOf5Cost = 40;
    private const int EdgeCost = 4;

    private readonly IReadOnlyList<int[,]> shapes;
    private readonly ulong[]?[] anchorMasks;
    private readonly Random random;

    /// <param name="shapes">Shape matrices by block id: element [i, j] of a piece anchored on (x, y) covers (x + i - 2, y + j - 2).</param>
    /// <param name="seed">Seeds the draw between equal moves.</param>
    public MoveChooser(IReadOnlyList<int[,]> shapes, int seed)
    {
        this.shapes = shapes;
        anchorMasks = new ulong[]?[shapes.Count];
        random = new Random(seed);
    }

    /// <summary>The bit of cell (x, y).</summary>
    public static ulong CellBit(int x, int y) => 1UL << ((y * BoardSize) + x);

    /// <summary>
    /// The best move for the board <paramref name="occupied"/> among <paramref name="pieces"/>,
    /// or null when none of them fits anywhere. A piece without filled cells is never chosen:
    /// dropping it places nothing.
    /// </summary>
    public BotMove? Choose(ulong occupied, ReadOnlySpan<OfferedPiece> pieces)
    {
        BotMove? best = null;
        var bestValue = int.MinValue;
        var ties = 0;
        for (var p = 0; p < pieces.Length; p++)
        {
            var masks = AnchorMasks(pieces[p].BlockId);
            for (var anchor = 0; anchor < masks.Length; anchor++)
            {
                var mask = masks[anchor];
                if (mask == OffBoard || mask == 0 || (mask & occupied) != 0)
                {
                    continue;
                }

                var after = occupied | mask;
                var completed = CompletedLines(after, mask, out var lines);
                var result = after & ~completed;
                var value = (lines * LineValue) + Openness(result) - (StrandedPieceCost * StrandedPieces(result, pieces, p));
                if (value > bestValue)
                {
                    bestValue = value;
                    ties = 1;
                    best = new BotMove(pieces[p].Slot, anchor % BoardSize, anchor / BoardSize, lines);
                }
                else if (value == bestValue && random.Next(++ties) == 0)
                {
                    best = new BotMove(pieces[p].Slot, anchor % BoardSize, anchor / BoardSize, lines);
                }
            }
        }

        return best;
    }

    /// <summary>The cells that piece <paramref name="blockId"/> covers when anchored on (x, y), or null where a filled cell falls off the board.</summary>
    public ulong? Footprint(int blockId, int x, int y)
    {
        var mask = AnchorMasks(blockId)[(y * BoardSize) + x];
        return mask == OffBoard ? null : mask;
    }

    /// <summary>The full rows and columns of <paramref name="after"/> that hold a cell of <paramref name="placed"/>, and how many they are.</summary>
    public static ulong CompletedLines(ulong after, ulong placed, out int lines)
    {
        lines = 0;
        var completed = 0UL;
        for (var i = 0; i < BoardSize; i++)
        {
            var row = 0xFFUL << (i * BoardSize);
            if ((after & row) == row && (placed & row) != 0)
            {
                completed |= row;
                lines++;
            }

            var column = Column0 << i;
            if ((after & column) == column && (placed & column) != 0)
            {
                completed |= column;
                lines++;
            }
        }

        return completed;
    }

    /// <summary>How open a board is, 0 at best and lower for isolated holes, no room for a 3 x 3 square or a line of five, and a ragged outline.</summary>
    public static int Openness(ulong occupied)
    {
        var empty = ~occupied;
        var emptyNeighbour = ((empty << 1) & ~Column0) | ((empty >> 1) & ~Column7) | (empty << BoardSize) | (empty >> BoardSize);
        var holes = BitOperations.PopCount(empty & ~emptyNeighbour);

        var across3 = empty & (empty >> 1) & (empty >> 2) & RunOf3Starts;
        var square = across3 & (across3 >> BoardSize) & (across3 >> (2 * BoardSize));
        var across5 = empty & (empty >> 1) & (empty >> 2) & (empty >> 3) & (empty >> 4) & RunOf5Starts;
        var down5 = empty & (empty >> 8) & (empty >> 16) & (empty >> 24) & (empty >> 32);
        var edges = BitOperations.PopCount((occupied ^ (occupied >> 1)) & ~Column7)
            + BitOperations.PopCount((occupied ^ (occupied >> BoardSize)) & ~Row7);

        return -(holes * HoleCost)
            - (square == 0 ? NoSquareCost : 0)
            - (across5 == 0 ? NoRunOf5Cost : 0)
            - (down5 == 0 ? NoRunOf5Cost : 0)
            - (edges * EdgeCost);
    }

    private int StrandedPieces(ulong board, ReadOnlySpan<OfferedPiece> pieces, int placing)
    {
        var stranded = 0;
        for (var p = 0; p < pieces.Length; p++)
        {
            if (p != placing && !FitsSomewhere(AnchorMasks(pieces[p].BlockId), board))
            {
                stranded++;
            }
        }

        return stranded;
    }

    private static bool FitsSomewhere(ulong[] masks, ulong board)
    {
        foreach (var mask in masks)
        {
            if (mask != OffBoard && (mask & board) == 0)
            {
                return true;
            }
        }

        return false;
    }

    private ulong[] AnchorMasks(int blockId)
    {
        if (anchorMasks[blockId] is { } known)
        {
            return known;
        }

        var shape = shapes[blockId];
        var masks = new ulong[BoardSize * BoardSize];
        for (var y = 0; y < BoardSize; y++)
        {
            for (var x = 0; x < BoardSize; x++)
            {
                masks[(y * BoardSize) + x] = MaskAt(shape, x, y);
            }
        }

        anchorMasks[blockId] = masks;
        return masks;
    }

    private static ulong MaskAt(int[,] shape, int x, int y)
    {
        var mask = 0UL;
        for (var i = 0; i < shape.GetLength(0); i++)
        {
            for (var j = 0; j < shape.GetLength(1); j++)
            {
                if (shape[i, j] != 1)
                {
                    continue;
                }

                var cellX = x + i - 2;
                var cellY = y + j - 2;
                if ((uint)cellX >= BoardSize || (uint)cellY >= BoardSize)
                {
                    return OffBoard;
                }

                mask |= CellBit(cellX, cellY);
            }
        }

        return mask;
    }
}
