using BenchmarkDotNet.Attributes;
using Velmora.Board;

namespace Velmora.Bench;

/// <summary>
/// The rules core without a scene, on the boards and pieces of <see cref="BoardBenchmarks"/>: the
/// move test of the three start pieces (the first three places of each and whether it fits) and
/// one drop of a single cell that completes a row.
/// </summary>
[MemoryDiagnoser]
public class RulesCoreBenchmarks
{
    private const string Crowded = "0.0.0.0. 00000000 00000000 .0.0.0.0 00000000 00000000 0.0.0.0. 00000000";

    private readonly BoardCell[] places = new BoardCell[3];
    private IReadOnlyList<Piece> pieces = null!;
    private Piece[] offered = null!;
    private BoardState crowded = null!;
    private BoardState empty = null!;
    private BoardState row = null!;

    [GlobalSetup]
    public void Setup()
    {
        pieces = BenchBoard.Pieces.Pieces;
        offered = [pieces[1], pieces[2], pieces[3]];
        crowded = BoardState.Parse(Crowded);
        empty = new BoardState();
        row = new BoardState();
    }

    [Benchmark]
    public int MoveTestWhereNothingFits() => MoveTest(crowded);

    [Benchmark]
    public int MoveTestOnAnEmptyBoard() => MoveTest(empty);

    /// <summary>Seven placements refill the row, then the drop of its last cell.</summary>
    [Benchmark]
    public int DropThatClearsARow()
    {
        for (var x = 0; x < 7; x++)
        {
            row.Place(x, 0, BlockColor.BC_1);
        }

        return row.Apply(new Move(pieces[BenchBoard.OneCell], 7, 0, BlockColor.BC_2)).Lines;
    }

    private int MoveTest(BoardState board)
    {
        var found = 0;
        foreach (var piece in offered)
        {
            found += board.FittingPlaces(piece, places);
        }

        return found;
    }
}
