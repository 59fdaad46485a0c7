using System.Numerics;
using Velmora.Board;

namespace Velmora.Autoplay;

/// <summary>A piece on offer: the start slot it waits in and its block id.</summary>
public readonly record struct OfferedPiece(int Slot, int BlockId);

/// <summary>A chosen move: the slot whose piece is dragged, the cell its anchor lands on, and the lines it completes.</summary>
public readonly record struct BotMove(int Slot, int X, int Y, int Lines);

/// <summary>
/// Chooses the bot's next move on a board's occupancy (<see cref="BoardState.Occupied"/>) with
/// the pieces and the line rule of the rules core. Every fitting anchor of every offered piece
/// is tried once, row by row: a move that leaves one of the other offered pieces without a place
/// comes last, then more completed lines win, then the more open board (fewer isolated holes, room for a 3 x 3 square and for a line of five across
/// and down, a smoother outline). Equal moves are drawn from the seeded random source, so a
/// seed replays the same game. Nothing is allocated.
/// </summary>
public sealed class MoveChooser
{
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

    private const int BoardSize = BoardState.Size;

    private readonly IReadOnlyList<Piece> pieces;
    private readonly Random random;

    /// <param name="pieces">The catalogue's pieces by block id.</param>
    /// <param name="seed">Seeds the draw between equal moves.</param>
    public MoveChooser(IReadOnlyList<Piece> pieces, int seed)
    {
        this.pieces = pieces;
        random = new Random(seed);
    }

    /// <summary>
    /// The best move for the board <paramref name="occupied"/> among <paramref name="offered"/>,
    /// or null when none of them fits anywhere. A piece without filled cells is never chosen:
    /// dropping it places nothing.
    /// </summary>
    public BotMove? Choose(ulong occupied, ReadOnlySpan<OfferedPiece> offered)
    {
        BotMove? best = null;
        var bestValue = int.MinValue;
        var ties = 0;
        for (var p = 0; p < offered.Length; p++)
        {
            var piece = pieces[offered[p].BlockId];
            for (var y = 0; y < BoardSize; y++)
            {
                for (var x = 0; x < BoardSize; x++)
                {
                    if (!piece.FitsAt(occupied, x, y) || piece.Footprint(x, y) is not { } footprint || footprint == 0)
                    {
                        continue;
                    }

                    var result = BoardState.AfterDrop(occupied, footprint, out _, out var lines);
                    var value = (lines * LineValue) + Openness(result) - (StrandedPieceCost * StrandedPieces(result, offered, p));
                    if (value > bestValue)
                    {
                        bestValue = value;
                        ties = 1;
                        best = new BotMove(offered[p].Slot, x, y, lines);
                    }
                    else if (value == bestValue && random.Next(++ties) == 0)
                    {
                        best = new BotMove(offered[p].Slot, x, y, lines);
                    }
                }
            }
        }

        return best;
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

    private int StrandedPieces(ulong board, ReadOnlySpan<OfferedPiece> offered, int placing)
    {
        var stranded = 0;
        for (var p = 0; p < offered.Length; p++)
        {
            if (p != placing && !pieces[offered[p].BlockId].FitsSomewhere(board))
            {
                stranded++;
            }
        }

        return stranded;
    }
}
