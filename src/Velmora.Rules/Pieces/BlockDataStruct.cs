namespace Velmora.Pieces;

/// <summary>
/// One catalogue entry: its weight in the loaded score column and the inclusive band of draws
/// that pick it. An entry of weight 0 has an empty band (<see cref="percentNumMin"/> one above
/// <see cref="percentNumMax"/>).
/// </summary>
public sealed class BlockDataStruct
{
    public float percent;

    /// <summary>The block id: the entry's index in the catalogue.</summary>
    public int pos;

    public int percentNumMax;

    public int percentNumMin;

    /// <summary>The shape matrix, the same object that <see cref="PieceCatalogue.Shapes"/> holds for this id.</summary>
    public required int[,] grid;
}
