namespace Velmora.Tests.TestSupport;

/// <summary>
/// The small catalogue that board tests play with. Each shape is five rows of five, '#' filled;
/// the centre is the anchor, so a piece anchored on (X, Y) covers (X + i - 2, Y + j - 2) for
/// the filled character i of row j.
/// </summary>
internal static class TestPieces
{
    // Id 0 is also what a draw from an empty weight table gives, so dealt pieces are single cells.
    public const int OneCell = 0;
    public const int DominoAcross = 1;
    public const int Square = 2;
    public const int BarAcross5 = 3;
    public const int BarDown5 = 4;
    public const int BarAcross4 = 5;
    public const int BarAcross3 = 6;
    public const int DominoDown = 7;

    /// <summary>The anchor and the cell up and to the right of it.</summary>
    public const int Diagonal = 8;

    public static readonly string[][] Shapes =
    [
        [".....", ".....", "..#..", ".....", "....."],
        [".....", ".....", "..##.", ".....", "....."],
        [".....", ".....", "..##.", "..##.", "....."],
        [".....", ".....", "#####", ".....", "....."],
        ["..#..", "..#..", "..#..", "..#..", "..#.."],
        [".....", ".....", ".####", ".....", "....."],
        [".....", ".....", ".###.", ".....", "....."],
        [".....", ".....", "..#..", "..#..", "....."],
        [".....", "...#.", "..#..", ".....", "....."],
    ];

    /// <summary>The shape matrices by id, element [i, j] = character i of row j.</summary>
    public static List<int[,]> Catalogue() => [.. Shapes.Select(ToMatrix)];

    public static int[,] ToMatrix(string[] rows)
    {
        var matrix = new int[5, 5];
        for (var j = 0; j < 5; j++)
        {
            for (var i = 0; i < 5; i++)
            {
                matrix[i, j] = rows[j][i] == '#' ? 1 : 0;
            }
        }

        return matrix;
    }
}
