using Velmora.Leaderboard;
using Velmora.Services.Leaderboard;

namespace Velmora.Tests.Leaderboard;

/// <summary>Screens that record what the client showed; the name prompt waits for <see cref="Answer"/>.</summary>
internal sealed class ScriptedScreens : ILeaderboardScreens
{
    private readonly List<string> shown = [];
    private Action<string?>? pendingName;

    public IReadOnlyList<string> Shown => shown;

    public int Count(string what) => shown.Count(s => s == what);

    public LeaderboardPage? LastPage { get; private set; }

    public void AskName(LeaderboardException? refusedName, Action<string?> answered)
    {
        shown.Add(refusedName is null ? "ask name" : "ask name again: " + refusedName.Message);
        pendingName = answered;
    }

    /// <summary>Types <paramref name="name"/> and confirms, or cancels with null.</summary>
    public void Answer(string? name)
    {
        // Answering with no prompt open is a mistake in the test and throws.
        var answered = pendingName ?? throw new InvalidOperationException("no name was asked for");
        // Cleared before the call, so that a new prompt opened by the callback is not lost.
        pendingName = null;
        answered(name);
    }

    public void ShowSigningIn() => shown.Add("signing in");

    public void EndSignIn(LeaderboardException? failure) => shown.Add(failure is null ? "signed in" : "failed: " + failure.Message);

    public void OpenBoard() => shown.Add("open board");

    public void ShowBoard(LeaderboardPage page, string? playerId)
    {
        shown.Add("board");
        LastPage = page;
    }

    public void ShowUnreachable(LeaderboardPage? lastPage, string? playerId, TimeSpan? retryAfter = null) =>
        shown.Add(retryAfter is { } wait ? $"unreachable, wait {wait.TotalSeconds} s" : "unreachable");
}
