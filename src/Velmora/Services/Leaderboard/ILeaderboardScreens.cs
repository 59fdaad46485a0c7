using Velmora.Leaderboard;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// The sign-in and leaderboard screens the client shows. The game draws them in its window;
/// a headless run has none.
/// </summary>
public interface ILeaderboardScreens
{
    /// <summary>Asks for a display name; <paramref name="answered"/> gets the typed name, or null when the player cancels.</summary>
    void AskName(Action<string?> answered);

    /// <summary>The service is being asked about the sign-in.</summary>
    void ShowSigningIn();

    /// <summary>The sign-in ended; a failure leaves <paramref name="failure"/> on the screen.</summary>
    void EndSignIn(string? failure);

    /// <summary>Opens the leaderboard screen while the rows are read.</summary>
    void OpenBoard();

    /// <summary>Shows rows read from the service; <paramref name="playerId"/> marks the player's row.</summary>
    void ShowBoard(LeaderboardPage page, string? playerId);

    /// <summary>The service could not be reached; <paramref name="lastPage"/> is the last page received, if any.</summary>
    void ShowUnreachable(LeaderboardPage? lastPage, string? playerId);
}
