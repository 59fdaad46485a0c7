namespace Velmora.Services;

/// <summary>
/// The leaderboard controller. Until a leaderboard service is wired in, the player is never
/// signed in. The play screen creates one; creating it publishes it as <see cref="instance"/>.
/// </summary>
public sealed class LeaderboardManager
{
    public LeaderboardManager() => instance = this;

    public static LeaderboardManager instance { get; private set; } = null!;

    public bool isLoginSuccess { get; private set; }

    public bool LoginClicked { get; private set; }

    /// <summary>Starts a sign-in; <paramref name="showLeaderboardAfter"/> opens the leaderboard once signed in.</summary>
    public void LogIn(bool showLeaderboardAfter)
    {
    }

    public void OnShowLeaderBoard() => API.Instance.IsPauseSystem = true;

    public void OnAddScoreToLeaderBoard(int score, bool isShowLeaderboardAfterSuccess)
    {
    }
}
