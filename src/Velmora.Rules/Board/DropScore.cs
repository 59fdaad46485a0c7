namespace Velmora.Board;

/// <summary>
/// What a placement earns at a combo: the reward of the lines it completed (null for none, or
/// for more than a reward is given for), and the combo after it: carried on by a clear, broken
/// by a drop that clears nothing.
/// </summary>
public readonly record struct DropScore(int CellPoints, ClearReward? Reward, int NextCombo)
{
    public int Bonus => Reward?.Bonus ?? 0;

    public int Points => CellPoints + Bonus;

    /// <summary>What a drop of <paramref name="cellPoints"/> cells completing <paramref name="lines"/> lines earns after <paramref name="combo"/> clearing drops in a row.</summary>
    public static DropScore Of(int cellPoints, int lines, int combo) => new(
        cellPoints,
        lines is >= 1 and <= ClearReward.MostLines ? ClearReward.For(lines, combo) : null,
        lines > 0 ? combo + 1 : 0);
}
