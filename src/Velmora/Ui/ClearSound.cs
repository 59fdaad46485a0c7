using Velmora.Board;

namespace Velmora.Ui;

/// <summary>
/// How a clear sounds beyond its clip in rotation: a layer that grows with the lines cleared (none
/// for one line), a brighter sparkle at each further clear of a streak (none once the streak
/// breaks), and its place from left to right by where on the board the cleared cells lie.
/// </summary>
public readonly record struct ClearSound(int Lines, int ComboStep, float Pan)
{
    /// <summary>The streak's sparkle stops growing after this many steps.</summary>
    public const int MostComboSteps = 4;

    /// <summary>How far to a side a clear at the board's edge sounds: placed, never hard left or right.</summary>
    public const float EdgePan = 0.6f;

    /// <summary>A single line, the first of a streak, in the middle.</summary>
    public static readonly ClearSound Plain = new(1, 0, 0);

    /// <summary>The layer of the lines cleared, for two lines or more.</summary>
    public AudioClipType? Layer => Lines >= 2 ? AudioClipType.AC_CLEAR_LINES_2 + (Math.Min(Lines, ClearReward.MostLines) - 2) : null;

    /// <summary>The sparkle of the streak, from its second clear on.</summary>
    public AudioClipType? Sparkle => ComboStep >= 1 ? AudioClipType.AC_CLEAR_COMBO_1 + (ComboStep - 1) : null;

    /// <summary>
    /// The sound of a drop that cleared lines. <paramref name="streak"/> counts the clearing drops
    /// in a row with this one (1 for the first); the place is the mean column of the cells cleared.
    /// </summary>
    public static ClearSound Of(PlacementResult placement, int streak)
    {
        const double Middle = (BoardState.Size - 1) / 2.0;
        // A cell where a row and a column cross counts once; walked by index, as a drop's frame allocates nothing.
        var seen = 0UL;
        var columns = 0;
        var count = 0;
        var clears = placement.Clears;
        for (var i = 0; i < clears.Count; i++)
        {
            var cells = clears[i].Cells;
            for (var j = 0; j < cells.Count; j++)
            {
                var bit = 1UL << ((cells[j].X * BoardState.Size) + cells[j].Y);
                if ((seen & bit) == 0)
                {
                    seen |= bit;
                    columns += cells[j].X;
                    count++;
                }
            }
        }

        var column = count == 0 ? Middle : (double)columns / count;
        var pan = (float)((column - Middle) / Middle) * EdgePan;
        return new ClearSound(placement.Lines, Math.Clamp(streak - 1, 0, MostComboSteps), pan);
    }
}
