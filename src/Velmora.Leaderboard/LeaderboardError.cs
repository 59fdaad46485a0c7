namespace Velmora.Leaderboard;

/// <summary>Why the service refused a request.</summary>
public enum LeaderboardError
{
    BadName,
    BadScore,
    BadRowCount,
    BadRequest,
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
