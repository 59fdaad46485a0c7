namespace Velmora.Board;

/// <summary>
/// What a drop that completes lines earns: the lines it completed, the clearing drops in a row
/// before it, and the bonus added to the score and the star points. How the screen cheers it is
/// the view's choice.
/// </summary>
public readonly record struct ClearReward(int Lines, int Combo, int Bonus)
{
    /// <summary>Placements that complete more lines than this get no reward at all.</summary>
    public const int MostLines = 6;

    /// <summary>
    /// The reward for <paramref name="lines"/> completed lines (1 to <see cref="MostLines"/>) by a
    /// drop that follows <paramref name="combo"/> clearing drops in a row; null for other counts.
    /// </summary>
    public static ClearReward? For(int lines, int combo) => lines switch
    {
        1 => new(lines, combo, 10),
        2 => new(lines, combo, 30),
        3 => new(lines, combo, 60),
        4 => new(lines, combo, 100),
        5 => new(lines, combo, 150),
        6 => new(lines, combo, 250),
        _ => null,
    };
}
