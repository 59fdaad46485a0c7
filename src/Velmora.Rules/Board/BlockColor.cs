namespace Velmora.Board;

/// <summary>Piece colours. Start blocks are dealt <see cref="BC_0"/> to <see cref="BC_5"/> only.</summary>
public enum BlockColor
{
    BC_0 = 0,
    BC_1 = 1,
    BC_2 = 2,
    BC_3 = 3,
    BC_4 = 4,
    BC_5 = 5,
    BC_6 = 6,
}
