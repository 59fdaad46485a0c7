using Velmora.Board;
using Velmora.Engine.Graphics;
using Velmora.Leaderboard;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// A client that keeps what the game asked of it: every sign-in fails, every post is refused.
/// It counts as signed in only when told (<see cref="SignedIn"/>), and then answers requests for
/// games with <see cref="Games"/> in turn. Its callbacks run at once.
/// </summary>
public sealed class RecordingGamesServices : IGamesServicesClient, ILocalUser
{
    private readonly List<string> calls = [];

    public IReadOnlyList<string> Calls => calls;

    public bool DebugLogEnabled { get; set; }

    public bool IsActive { get; private set; }

    /// <summary>
    /// The client is its own local user, so the signed-out identity below is what callers read
    /// here.
    /// </summary>
    public ILocalUser LocalUser => this;

    public ILeaderboardScreens? Screens { get; set; }

    public bool SignedIn { get; init; }

    /// <summary>The games the next requests get while signed in; none left, a request gets none.</summary>
    public Queue<GameReply> Games { get; } = new();

    public bool Authenticated => SignedIn;

    public string UserName => "";

    public string Id => "";

    public Sprite? Picture => null;

    public void InitializeInstance(ClientConfiguration configuration) => calls.Add("initialise");

    public void Activate()
    {
        IsActive = true;
        calls.Add("activate");
    }

    /// <summary>
    /// Goes through the overload below, so either form logs a single "authenticate"; the failure
    /// message is dropped.
    /// </summary>
    public void Authenticate(Action<bool> callback) => Authenticate(false, (success, _) => callback(success));

    public void Authenticate(bool silent, Action<bool, string> callback)
    {
        calls.Add("authenticate");
        callback(false, "no leaderboard service");
    }

    public void LoadScores(string board, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback)
    {
        calls.Add("load " + board);
        callback(new LeaderboardScoreData(false, ResponseStatus.NotAuthorized, null));
    }

    public void ReportScore(long score, string board, Action<bool> callback)
    {
        calls.Add($"report {score} {board}");
        callback(false);
    }

    /// <summary>
    /// The suffix tells this entry from a plain report: a final score of 1200 on board "daily" logs
    /// "report 1200 daily with its record".
    /// </summary>
    public void ReportRecordedScore(GameRecord record, string board, Action<bool> callback)
    {
        calls.Add($"report {record.FinalScore} {board} with its record");
        callback(false);
    }

    public void RequestGame(string board, TimeSpan timeLimit, Action<GameReply?> callback)
    {
        calls.Add("game " + board);
        callback(SignedIn && Games.TryDequeue(out var game) ? game : null);
    }

    public void RequestDailyGame(string board, TimeSpan timeLimit, Action<GameReply?> callback)
    {
        calls.Add("daily game " + board);
        callback(null);
    }

    public void ShowLeaderboardUI() => ShowLeaderboardUI("");

    public void ShowLeaderboardUI(string board) => calls.Add("show " + board);

    public void ShowLeaderboardUI(string board, BoardPeriod period, LeaderboardStart start) => calls.Add($"show {board} {period}");

    public void SignOut() => calls.Add("sign out");

    public void Update()
    {
    }
}
