using Velmora.Leaderboard;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// The sign-in and leaderboard screens the client shows. The game draws them in its window;
/// a headless run has none.
/// </summary>
public interface ILeaderboardScreens
{
    /// <summary>
    /// Asks for a display name; <paramref name="answered"/> gets the typed name, or null when the
    /// player cancels. After <paramref name="refusedName"/> (a name taken or refused) the name typed stays to be changed.
    /// </summary>
    void AskName(LeaderboardException? refusedName, Action<string?> answered);

    /// <summary>The service is being asked about the sign-in.</summary>
    void ShowSigningIn();

    /// <summary>The sign-in ended; a failure leaves its reason on the screen.</summary>
    void EndSignIn(LeaderboardException? failure);

    /// <summary>Opens the leaderboard screen while the rows are read.</summary>
    void OpenBoard();

    /// <summary>Shows rows read from the service; <paramref name="playerId"/> marks the player's row.</summary>
    void ShowBoard(LeaderboardPage page, string? playerId);

    /// <summary>
    /// The service could not be reached, or asked to be left alone for <paramref name="retryAfter"/>;
    /// <paramref name="lastPage"/> is the last page received, if any.
    /// </summary>
    void ShowUnreachable(LeaderboardPage? lastPage, string? playerId, TimeSpan? retryAfter = null);
}
