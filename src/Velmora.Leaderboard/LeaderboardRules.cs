namespace Velmora.Leaderboard;

/// <summary>What the service accepts: display names, scores and row counts.</summary>
public static class LeaderboardRules
{
    public const int NameMinLength = 3;
    public const int NameMaxLength = 16;

    /// <summary>Scores are the game's non-negative 32-bit scores, carried as 64-bit values.</summary>
    public const long MaxScore = int.MaxValue;

    /// <summary>The most rows one read returns.</summary>
    public const int MaxRows = 100;

    /// <summary>True for a character a display name may hold.</summary>
    public static bool IsNameCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-';

    /// <summary>The trimmed name when it is valid, otherwise null.</summary>
    public static string? NormaliseName(string? name)
    {
        var trimmed = name?.Trim();
        return trimmed is { Length: >= NameMinLength and <= NameMaxLength } && trimmed.All(IsNameCharacter) ? trimmed : null;
    }

    public static bool IsValidScore(long score) => score is >= 0 and <= MaxScore;

    public static bool IsValidRowCount(int rows) => rows is >= 1 and <= MaxRows;
}
