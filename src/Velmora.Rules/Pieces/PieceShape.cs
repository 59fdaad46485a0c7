namespace Velmora.Pieces;

/// <summary>
/// One authored piece shape. Its position in the catalogue is its block id. Value a of row b
/// becomes element [a, b] of the shape matrix; only the first five rows and values count.
/// </summary>
public sealed class PieceShape
{
    public List<ShapeRow> Rows = [];
}

/// <summary>One authored row of a shape: 1 marks a filled cell, any other value an empty one.</summary>
public sealed class ShapeRow
{
    public List<int> Cells = [];
}
