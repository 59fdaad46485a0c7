namespace Velmora.Leaderboard;

/// <summary>Why the service refused a request.</summary>
public enum LeaderboardError
{
    BadName,

    /// <summary>Another player holds the name, or one that differs only in case.</summary>
    NameTaken,
    BadScore,
    BadRowCount,
    BadRequest,

    /// <summary>A report's game record does not replay to its score: unreadable, an illegal move or another score.</summary>
    BadRecord,

    /// <summary>A report's game record was made under rules this service does not keep.</summary>
    UnknownRules,
    UnknownBoard,
    BadCredentials,
    RateLimited,
    Unavailable,
}

/// <summary>
/// A refused request; the message is short and safe to show or log. A busy service may say how
/// long to wait before asking again (<see cref="RetryAfter"/>).
/// </summary>
public sealed class LeaderboardException(LeaderboardError error, string message, TimeSpan? retryAfter = null) : Exception(message)
{
    public LeaderboardError Error { get; } = error;

    public TimeSpan? RetryAfter { get; } = retryAfter;
}
