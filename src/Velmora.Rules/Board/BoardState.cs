using System.Text;

namespace Velmora.Board;

/// <summary>
/// The board as the rules see it: which cells hold a block (bit y * 8 + x of
/// <see cref="Occupied"/>) and the colour of each cell's block. A cleared cell keeps its last
/// colour, as the saved record has always held it.
/// </summary>
public sealed class BoardState
{
    public const int Size = 8;
    public const int CellCount = Size * Size;

    private const ulong Column0 = 0x0101010101010101UL;
    private const ulong Row0 = 0xFFUL;
    private const char EmptyCell = '.';

    private readonly BlockColor[] colors = new BlockColor[CellCount];

    public ulong Occupied { get; private set; }

    /// <summary>The bit of (<paramref name="x"/>, <paramref name="y"/>) in a board mask.</summary>
    public static int BitIndex(int x, int y) => (y * Size) + x;

    public static ulong CellBit(int x, int y) => 1UL << BitIndex(x, y);

    public static ulong RowMask(int y) => Row0 << (y * Size);

    public static ulong ColumnMask(int x) => Column0 << x;

    /// <summary>The index of (<paramref name="x"/>, <paramref name="y"/>) in the saved lists.</summary>
    public static int SavedIndex(int x, int y) => (Size * x) + y;

    /// <summary>
    /// The full rows and columns of <paramref name="after"/> that hold a cell of
    /// <paramref name="placed"/>, and in <paramref name="lines"/> how many they are: the lines a
    /// drop of <paramref name="placed"/> completes.
    /// </summary>
    public static ulong CompletedLines(ulong after, ulong placed, out int lines)
    {
        lines = 0;
        var completed = 0UL;
        for (var i = 0; i < Size; i++)
        {
            if (IsFull(after, RowMask(i)) && (placed & RowMask(i)) != 0)
            {
                completed |= RowMask(i);
                lines++;
            }

            if (IsFull(after, ColumnMask(i)) && (placed & ColumnMask(i)) != 0)
            {
                completed |= ColumnMask(i);
                lines++;
            }
        }

        return completed;
    }

    /// <summary>
    /// The board <paramref name="occupied"/> after a drop covering the free cells
    /// <paramref name="placed"/>: those cells filled and the lines they complete emptied, whose
    /// cells are <paramref name="cleared"/> and whose count is <paramref name="lines"/>. The rule of
    /// a drop as masks, for the rules and for anything that weighs moves without making them.
    /// </summary>
    public static ulong AfterDrop(ulong occupied, ulong placed, out ulong cleared, out int lines)
    {
        var after = occupied | placed;
        cleared = CompletedLines(after, placed, out lines);
        return after & ~cleared;
    }

    /// <summary>The board of the saved lists: 1 in <paramref name="board"/> is a block of colour <paramref name="boardColor"/>, any other value an empty cell.</summary>
    public static BoardState FromSaved(IReadOnlyList<int> board, IReadOnlyList<int> boardColor)
    {
        var state = new BoardState();
        for (var x = 0; x < Size; x++)
        {
            for (var y = 0; y < Size; y++)
            {
                var index = SavedIndex(x, y);
                if (board[index] == 1)
                {
                    state.Place(x, y, (BlockColor)boardColor[index]);
                }
            }
        }

        return state;
    }

    /// <summary>
    /// A board from eight rows of eight characters, top row first, separated by white space:
    /// '.' an empty cell, a digit the colour of a block.
    /// </summary>
    public static BoardState Parse(string text)
    {
        var rows = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (rows.Length != Size || rows.Any(static row => row.Length != Size))
        {
            throw new FormatException($"a board is {Size} rows of {Size} cells: \"{text}\"");
        }

        var state = new BoardState();
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var cell = rows[y][x];
                if (cell == EmptyCell)
                {
                    continue;
                }

                if (!char.IsAsciiDigit(cell))
                {
                    throw new FormatException($"cell ({x}, {y}) is '{cell}', neither '{EmptyCell}' nor a colour digit");
                }

                state.Place(x, y, (BlockColor)(cell - '0'));
            }
        }

        return state;
    }

    /// <summary>An independent copy, for trying a drop without making it (the preview's lines).</summary>
    public BoardState Copy()
    {
        var copy = new BoardState { Occupied = Occupied };
        colors.CopyTo(copy.colors, 0);
        return copy;
    }

    public bool IsOccupied(int x, int y) => (Occupied & CellBit(x, y)) != 0;

    public BlockColor ColorAt(int x, int y) => colors[BitIndex(x, y)];

    /// <summary>Puts a block of <paramref name="color"/> on (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Place(int x, int y, BlockColor color)
    {
        Occupied |= CellBit(x, y);
        colors[BitIndex(x, y)] = color;
    }

    /// <summary>Empties every cell; the colours stay.</summary>
    public void Clear() => Occupied = 0;

    /// <summary>Marks the cells of <paramref name="cells"/> as holding a block again, in the colour each had last.</summary>
    public void Fill(ulong cells) => Occupied |= cells;

    /// <summary>Empties the cells of <paramref name="cells"/>; their colours stay.</summary>
    public void Empty(ulong cells) => Occupied &= ~cells;

    /// <summary>Writes the board into the saved lists (64 entries each): 1 or 0, and every cell's colour.</summary>
    public void WriteSaved(IList<int> board, IList<int> boardColor)
    {
        for (var x = 0; x < Size; x++)
        {
            for (var y = 0; y < Size; y++)
            {
                var index = SavedIndex(x, y);
                board[index] = IsOccupied(x, y) ? 1 : 0;
                boardColor[index] = (int)ColorAt(x, y);
            }
        }
    }

    /// <summary>The text form that <see cref="Parse"/> reads: eight lines, empty cells '.', blocks their colour digit.</summary>
    public override string ToString()
    {
        var text = new StringBuilder((Size + 1) * Size);
        for (var y = 0; y < Size; y++)
        {
            if (y > 0)
            {
                text.Append('\n');
            }

            for (var x = 0; x < Size; x++)
            {
                text.Append(IsOccupied(x, y) ? (char)('0' + (int)ColorAt(x, y)) : EmptyCell);
            }
        }

        return text.ToString();
    }

    public bool Fits(Piece piece, int x, int y) => piece.FitsAt(Occupied, x, y);

    public bool AnyFit(Piece piece) => piece.FitsSomewhere(Occupied);

    /// <summary>
    /// Fills <paramref name="places"/> with the first anchors where <paramref name="piece"/> fits,
    /// column by column (x outer, y inner), and returns how many it found.
    /// </summary>
    public int FittingPlaces(Piece piece, Span<BoardCell> places) => FittingPlaces(piece, Occupied, places);

    /// <summary>As <see cref="FittingPlaces(Piece, Span{BoardCell})"/>, on the board <paramref name="occupied"/>.</summary>
    public static int FittingPlaces(Piece piece, ulong occupied, Span<BoardCell> places)
    {
        var found = 0;
        for (var x = 0; x < Size && found < places.Length; x++)
        {
            for (var y = 0; y < Size && found < places.Length; y++)
            {
                if (piece.FitsAt(occupied, x, y))
                {
                    places[found++] = new BoardCell(x, y);
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Drops <paramref name="move"/>: its cells are placed one by one in shape order, and after
    /// each the cell's row and column are tested; the lines it completes are listed outward from
    /// it and emptied once the whole piece is down. A move that does not fit changes nothing.
    /// </summary>
    public PlacementResult Apply(Move move)
    {
        var result = new PlacementResult();
        Apply(move, result);
        return result;
    }

    /// <summary>
    /// The drop of <see cref="Apply(Move)"/>, written into <paramref name="result"/>, which the
    /// caller keeps from drop to drop: what it held before is gone.
    /// </summary>
    public void Apply(Move move, PlacementResult result)
    {
        var fits = Fits(move.Piece, move.X, move.Y);
        result.Reset(fits);
        if (!fits)
        {
            return;
        }

        var cleared = 0UL;
        var offsets = move.Piece.CellOffsets;
        for (var k = 0; k < offsets.Length; k++)
        {
            var cell = new BoardCell(move.X + offsets[k].X, move.Y + offsets[k].Y);
            Place(cell.X, cell.Y, move.Color);
            result.AddPlaced(cell);
            cleared |= LinesThrough(cell, result);
        }

        Occupied &= ~cleared;
    }

    /// <summary>
    /// Drops <paramref name="move"/> as <see cref="Apply(Move)"/> does, to the same board, but gives only
    /// its masks: no lists, so nothing is allocated. For checking a game rather than showing it.
    /// </summary>
    public DropMasks ApplyMasks(Move move)
    {
        if (move.Piece.Footprint(move.X, move.Y) is not { } placed || (placed & Occupied) != 0)
        {
            return default;
        }

        foreach (var offset in move.Piece.CellOffsets)
        {
            colors[BitIndex(move.X + offset.X, move.Y + offset.Y)] = move.Color;
        }

        Occupied = AfterDrop(Occupied, placed, out var cleared, out var lines);
        return new DropMasks(placed, cleared, lines);
    }

    private static bool IsFull(ulong board, ulong line) => (board & line) == line;

    // Equal distances keep the order of collection (a stable insertion sort).
    private static void SortOutwardFrom(Span<BoardCell> cells, BoardCell origin)
    {
        for (var i = 1; i < cells.Length; i++)
        {
            var cell = cells[i];
            var distance = DistanceFrom(cell, origin);
            var j = i - 1;
            while (j >= 0 && DistanceFrom(cells[j], origin) > distance)
            {
                cells[j + 1] = cells[j];
                j--;
            }

            cells[j + 1] = cell;
        }
    }

    // The sum of both offsets, not of their sizes: in a single row or column that is the distance.
    private static int DistanceFrom(BoardCell cell, BoardCell origin) => Math.Abs(cell.X - origin.X + (cell.Y - origin.Y));

    // The full row and/or column through the cell just placed, added to the result: the column's
    // cells top down, then the row's left to right without the cell itself, sorted outward.
    // Returns their cells as a mask (none when neither is full).
    private ulong LinesThrough(BoardCell cell, PlacementResult result)
    {
        var rowFull = IsFull(Occupied, RowMask(cell.Y));
        var columnFull = IsFull(Occupied, ColumnMask(cell.X));
        if (!rowFull && !columnFull)
        {
            return 0;
        }

        var cells = result.AddClear(cell, (rowFull ? 1 : 0) + (columnFull ? 1 : 0));
        if (columnFull)
        {
            for (var y = 0; y < Size; y++)
            {
                cells.Add(new BoardCell(cell.X, y));
            }
        }

        if (rowFull)
        {
            for (var x = 0; x < Size; x++)
            {
                if (!columnFull || x != cell.X)
                {
                    cells.Add(new BoardCell(x, cell.Y));
                }
            }
        }

        SortOutwardFrom(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cells), cell);
        return (rowFull ? RowMask(cell.Y) : 0) | (columnFull ? ColumnMask(cell.X) : 0);
    }
}
