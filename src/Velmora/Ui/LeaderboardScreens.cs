/*
 * Adapts the leaderboard client's calls to two screens: each interface method only forwards its
 * arguments, naming and sign-in steps to one screen, pages and failures to reach the board to the
 * other. No state is kept here beyond the two references, so what is showing is up to the screens
 * themselves.
 */
using Velmora.Engine.Scenes;
using Velmora.Leaderboard;
using Velmora.Services.Leaderboard;

namespace Velmora.Ui;

/// <summary>The screens the leaderboard client shows, drawn in the game's window over the play screen.</summary>
public sealed class LeaderboardScreens(SignInScreen signIn, LeaderboardScreen board) : ILeaderboardScreens
{
    public const int BoardSortingOrder = 65;
    /// <summary>
    /// One above the board's 65, so the two screens never tie in sorting order when both are up.
    /// </summary>
    public const int SignInSortingOrder = 66;

    public SignInScreen SignIn { get; } = signIn;

    public LeaderboardScreen Board { get; } = board;

    /// <summary>Builds both screens, hidden, under <paramref name="parent"/>.</summary>
    public static LeaderboardScreens Build(GameAssets assets, PlayContext context, GameObject parent)
    {
        // One set of parts, with the context's audio, serves both screens.
        var parts = new ScreenParts(assets, context.Audio);
        var board = LeaderboardScreen.Build(parts, parent, BoardSortingOrder);
        return new LeaderboardScreens(SignInScreen.Build(parts, parent, SignInSortingOrder), board);
    }

    public void AskName(LeaderboardException? refusedName, Action<string?> answered) => SignIn.AskName(refusedName, answered);

    public void ShowSigningIn() => SignIn.ShowBusy();

    public void EndSignIn(LeaderboardException? failure) => SignIn.End(failure);

    public void OpenBoard() => Board.Open();

    public void ShowBoard(LeaderboardPage page, string? playerId) => Board.ShowPage(page, playerId);

    /// <summary>
    /// Without a retryAfter argument the board receives null, not a zero wait.
    /// </summary>
    public void ShowUnreachable(LeaderboardPage? lastPage, string? playerId, TimeSpan? retryAfter = null) => Board.ShowUnreachable(lastPage, playerId, retryAfter);
}
