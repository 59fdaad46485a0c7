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

    /// <summary>The name trimmed, with each run of inner spaces made one, when it is valid; otherwise null.</summary>
    public static string? NormaliseName(string? name)
    {
        var joined = name is null ? null : string.Join(' ', name.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return joined is { Length: >= NameMinLength and <= NameMaxLength } && joined.All(IsNameCharacter) ? joined : null;
    }

    /// <summary>What makes two normalised names the same player's to the eye: names are told apart without regard to case.</summary>
    public static string NameKey(string normalisedName) => normalisedName.ToLowerInvariant();

    public static bool IsValidScore(long score) => score is >= 0 and <= MaxScore;

    public static bool IsValidRowCount(int rows) => rows is >= 1 and <= MaxRows;
}
