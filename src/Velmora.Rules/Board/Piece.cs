using System.Numerics;

namespace Velmora.Board;

/// <summary>
/// A piece shape of the catalogue with its footprint tabled for every anchor. Element [i, j] of
/// the 5 x 5 shape matrix covers cell (X + i - 2, Y + j - 2) of a piece anchored on (X, Y), so
/// element [2, 2] lies on the anchor. The fit test is then one mask test.
/// </summary>
public sealed class Piece
{
    public const int ShapeSize = 5;

    private const int AnchorOffset = ShapeSize / 2;

    private readonly ulong[] footprints = new ulong[BoardState.CellCount];
    private readonly BoardCell[] offsets;

    // Bit y * 8 + x is set where the whole shape anchored on (x, y) lies on the board.
    private readonly ulong anchorsOnBoard;

    /// <param name="id">The block id: the shape's index in the catalogue.</param>
    /// <param name="shape">The 5 x 5 shape matrix; an element of 1 is a filled cell, any other value an empty one.</param>
    public Piece(int id, int[,] shape)
    {
        Id = id;
        Shape = shape;
        var filled = new List<BoardCell>();
        for (var i = 0; i < ShapeSize; i++)
        {
            for (var j = 0; j < ShapeSize; j++)
            {
                if (shape[i, j] == 1)
                {
                    filled.Add(new BoardCell(i - AnchorOffset, j - AnchorOffset));
                }
            }
        }

        offsets = [.. filled];
        for (var y = 0; y < BoardState.Size; y++)
        {
            for (var x = 0; x < BoardState.Size; x++)
            {
                if (FootprintAt(x, y) is { } footprint)
                {
                    footprints[BoardState.BitIndex(x, y)] = footprint;
                    anchorsOnBoard |= BoardState.CellBit(x, y);
                }
            }
        }
    }

    public int Id { get; }

    /// <summary>The shape matrix, the catalogue's own object.</summary>
    public int[,] Shape { get; }

    /// <summary>The filled elements as offsets from the anchor, in placement order (i outer, j inner).</summary>
    public ReadOnlySpan<BoardCell> CellOffsets => offsets;

    public int CellCount => offsets.Length;

    /// <summary>
    /// The most cells one drop of the piece can clear: every row and every column it covers
    /// completed at once, their crossings counted once.
    /// </summary>
    public int MostCleared
    {
        get
        {
            var rows = 0UL;
            var columns = 0UL;
            foreach (var offset in offsets)
            {
                rows |= 1UL << (offset.Y + AnchorOffset);
                columns |= 1UL << (offset.X + AnchorOffset);
            }

            var r = BitOperations.PopCount(rows);
            var c = BitOperations.PopCount(columns);
            return (BoardState.Size * (r + c)) - (r * c);
        }
    }

    /// <summary>Whether every filled cell lands on the board when the piece is anchored on (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public bool LiesOnBoard(int x, int y) =>
        (uint)x < BoardState.Size && (uint)y < BoardState.Size && (anchorsOnBoard & BoardState.CellBit(x, y)) != 0;

    /// <summary>The cells covered when anchored on (<paramref name="x"/>, <paramref name="y"/>), or null where a filled cell falls off the board.</summary>
    public ulong? Footprint(int x, int y) => LiesOnBoard(x, y) ? footprints[BoardState.BitIndex(x, y)] : null;

    /// <summary>Whether the piece fits the board <paramref name="occupied"/> anywhere.</summary>
    public bool FitsSomewhere(ulong occupied)
    {
        for (var anchors = anchorsOnBoard; anchors != 0; anchors &= anchors - 1)
        {
            if ((footprints[BitOperations.TrailingZeroCount(anchors)] & occupied) == 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the piece anchored on (<paramref name="x"/>, <paramref name="y"/>) lies on the board and on no cell of <paramref name="occupied"/>.</summary>
    public bool FitsAt(ulong occupied, int x, int y) => LiesOnBoard(x, y) && (footprints[BoardState.BitIndex(x, y)] & occupied) == 0;

    private ulong? FootprintAt(int x, int y)
    {
        var mask = 0UL;
        foreach (var offset in offsets)
        {
            var cellX = x + offset.X;
            var cellY = y + offset.Y;
            if ((uint)cellX >= BoardState.Size || (uint)cellY >= BoardState.Size)
            {
                return null;
            }

            mask |= BoardState.CellBit(cellX, cellY);
        }

        return mask;
    }
}
