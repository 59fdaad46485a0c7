namespace Velmora.Leaderboard;

/// <summary>
/// The counts that give a rank without walking the players above it. Every best score is counted
/// at three levels: in a bucket of 2^20 scores, in a bucket of 2^10 scores and at its exact value.
/// The players above a score are then the sum of at most 2,048 coarse buckets, 1,024 middle buckets
/// and 1,024 exact values, however many players there are.
/// </summary>
public static class RankCounts
{
    private static readonly int[] Shifts = [20, 10, 0];

    /// <summary>The level that counts each score at its exact value.</summary>
    public const int ExactLevel = 2;

    /// <summary>How far each level shifts a score to find its bucket.</summary>
    public static IReadOnlyList<int> LevelShifts => Shifts;

    /// <summary>Bucket of <paramref name="score"/> at <paramref name="level"/>.</summary>
    public static long Bucket(int level, long score) => score >> Shifts[level];

    /// <summary>The count changes for a best score going from <paramref name="old"/> (none when null) to <paramref name="now"/>, in key order.</summary>
    public static IReadOnlyList<(int Level, long Bucket, long Delta)> Changes(long? old, long now)
    {
        var changes = new SortedDictionary<(int, long), long>();
        for (var level = 0; level < Shifts.Length; level++)
        {
            Add(changes, (level, Bucket(level, now)), 1);
            if (old is { } before)
            {
                Add(changes, (level, Bucket(level, before)), -1);
            }
        }

        return [.. changes.Where(c => c.Value != 0).Select(c => (c.Key.Item1, c.Key.Item2, c.Value))];
    }

    /// <summary>
    /// For each level, the open bucket range (after, before) whose counts add up to the players
    /// with a score above <paramref name="score"/>.
    /// </summary>
    public static IReadOnlyList<(int Level, long After, long Before)> RangesAbove(long score) =>
    [
        (0, Bucket(0, score), long.MaxValue),
        (1, Bucket(1, score), (Bucket(0, score) + 1) << (Shifts[0] - Shifts[1])),
        (2, score, (Bucket(1, score) + 1) << Shifts[1]),
    ];

    /// <summary>
    /// Competition ranks for consecutive rows of the ordering, best first: the first row is
    /// <paramref name="firstRank"/> and its score is held by <paramref name="firstScorePlayers"/>
    /// players in all, some of them possibly above the rows.
    /// </summary>
    public static long[] Assign(IReadOnlyList<long> scores, long firstRank, long firstScorePlayers)
    {
        var ranks = new long[scores.Count];
        var rank = firstRank;
        var groupSize = firstScorePlayers;
        var inFirstGroup = true;
        for (var i = 0; i < scores.Count; i++)
        {
            if (i > 0 && scores[i] != scores[i - 1])
            {
                rank += groupSize;
                groupSize = 0;
                inFirstGroup = false;
            }

            if (!inFirstGroup)
            {
                groupSize++;
            }

            ranks[i] = rank;
        }

        return ranks;
    }

    private static void Add(SortedDictionary<(int, long), long> changes, (int, long) key, long delta) =>
        changes[key] = changes.GetValueOrDefault(key) + delta;
}
