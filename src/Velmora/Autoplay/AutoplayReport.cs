namespace Velmora.Autoplay;

/// <summary>What the bot has played so far and what went wrong.</summary>
public sealed class AutoplayReport
{
    private const int KeptErrors = 20;

    private readonly List<string> errors = [];

    public int Games { get; private set; }

    public int Moves { get; internal set; }

    public long ScoreSum { get; private set; }

    public int BestScore { get; private set; }

    public int ErrorCount { get; private set; }

    /// <summary>The first errors, in order.</summary>
    public IReadOnlyList<string> Errors => errors;

    /// <summary>The bot made no progress for <see cref="AutoplayPilot.StuckSeconds"/> seconds.</summary>
    public bool Stuck { get; internal set; }

    public double MeanScore => Games == 0 ? 0 : ScoreSum / (double)Games;

    internal void AddGame(int score)
    {
        Games++;
        ScoreSum += score;
        BestScore = Math.Max(BestScore, score);
    }

    internal void AddError(string error)
    {
        ErrorCount++;
        if (errors.Count < KeptErrors)
        {
            errors.Add(error);
        }
    }
}
