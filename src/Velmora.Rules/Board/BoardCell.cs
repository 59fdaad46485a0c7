namespace Velmora.Board;

/// <summary>A cell of the board: column <paramref name="X"/> (0 left to 7 right) and row <paramref name="Y"/> (0 top to 7 bottom).</summary>
public readonly record struct BoardCell(int X, int Y);
