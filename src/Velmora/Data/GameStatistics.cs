namespace Velmora.Data;

/// <summary>
/// One finished game as the statistics keep it: when it ended, its score, lines cleared, pieces
/// placed, longest combo, the cat in use, the seconds played, the seed of its record (null when
/// the game was not recorded) and the game's own key (null in lines written before games had one).
/// </summary>
public readonly record struct FinishedGame(DateTime Date, int Score, int LinesCleared, int PiecesPlaced, int LongestCombo, int Cat, int Seconds, int? Seed, GameKey? Key = null);

/// <summary>
/// The figures of every finished game, kept up to date one game at a time so that reading them
/// costs the same for ten games as for ten thousand: games played, best and average score, total
/// lines, and the last scores for the chart. Each game counts once, whatever a kill or a failed
/// save made of its end. A game with the key of the game added just before it is that game ended
/// again (a kill came before its empty save, and the restart played it on): it replaces the
/// earlier one, and its seconds add to the earlier one's, which the restart did not carry. A game
/// with the key of an earlier one is already counted and is left out: its empty save failed, other
/// games came, and it ended again from a save made before. After a game without a key, from an
/// older file, the older rule holds: the same seed as the game just before is that game again.
/// </summary>
public sealed class GameStatistics
{
    /// <summary>Scores the chart shows, the latest last.</summary>
    public const int ChartGames = 50;

    /// <summary>Games the chart's moving average runs over.</summary>
    public const int AverageWindow = 10;

    // The chart's games and the games before them that its first averages need.
    private readonly int[] recent = new int[ChartGames + AverageWindow - 1];
    private int recentCount;
    private int recentNext;
    private long totalScore;
    private readonly HashSet<GameKey> counted = [];
    private int bestBeforeLast;
    private FinishedGame? last;

    public int GamesPlayed { get; private set; }

    public long TotalLines { get; private set; }

    public int BestScore => Math.Max(bestBeforeLast, last?.Score ?? 0);

    /// <summary>The mean score, 0 before the first game.</summary>
    public double AverageScore => GamesPlayed == 0 ? 0 : (double)totalScore / GamesPlayed;

    /// <summary>The game added last, if any.</summary>
    public FinishedGame? Last => last;

    /// <summary>Counts <paramref name="game"/> in (see the class); false when it was counted already and is left out.</summary>
    public bool Add(FinishedGame game)
    {
        if (last is { } previous && (previous.Key is { } earlier ? game.Key == earlier : previous.Seed is { } seed && game.Seed == seed))
        {
            game = game with { Seconds = Counter.Add(previous.Seconds, game.Seconds) };
            if (game.Key is { } key)
            {
                counted.Add(key);
            }

            GamesPlayed--;
            totalScore -= previous.Score;
            TotalLines -= previous.LinesCleared;
            recentNext = (recentNext + recent.Length - 1) % recent.Length;
            recentCount--;
            Count(game);
            return true;
        }

        if (game.Key is { } ended && !counted.Add(ended))
        {
            return false;
        }

        bestBeforeLast = BestScore;
        Count(game);
        return true;
    }

    private void Count(FinishedGame game)
    {
        GamesPlayed++;
        totalScore += game.Score;
        TotalLines += game.LinesCleared;
        recent[recentNext] = game.Score;
        recentNext = (recentNext + 1) % recent.Length;
        recentCount = Math.Min(recentCount + 1, recent.Length);
        last = game;
    }

    /// <summary>
    /// Writes the last scores, oldest first, into <paramref name="scores"/> and each one's
    /// average over it and the games before it (up to <see cref="AverageWindow"/> games) into
    /// <paramref name="averages"/>; returns how many, at most <see cref="ChartGames"/> and the
    /// spans' length. Allocates nothing.
    /// </summary>
    public int Chart(Span<int> scores, Span<float> averages)
    {
        var shown = Math.Min(Math.Min(recentCount, ChartGames), Math.Min(scores.Length, averages.Length));
        var oldest = recentCount - shown;
        for (var i = 0; i < shown; i++)
        {
            var index = oldest + i;
            scores[i] = Recent(index);
            var from = Math.Max(0, index - AverageWindow + 1);
            long sum = 0;
            for (var j = from; j <= index; j++)
            {
                sum += Recent(j);
            }

            averages[i] = (float)sum / (index - from + 1);
        }

        return shown;
    }

    // The index-th kept score, 0 the oldest kept.
    private int Recent(int index) => recent[(recentNext - recentCount + index + (2 * recent.Length)) % recent.Length];
}
