namespace Velmora.Leaderboard;

/// <summary>Why the service refused a request.</summary>
public enum LeaderboardError
{
    BadName,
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

/// <summary>A refused request; the message is short and safe to show or log.</summary>
public sealed class LeaderboardException(LeaderboardError error, string message) : Exception(message)
{
    public LeaderboardError Error { get; } = error;
}
