using Velmora.Board;
using Velmora.Engine.Graphics;
using Velmora.Leaderboard;
using Velmora.Platform;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// The desktop's games-services client over a leaderboard service, embedded or remote. It asks
/// the service through <see cref="IServiceWork"/> and runs every callback from
/// <see cref="Update"/>, which the frame loop calls, so results reach the game on the main
/// thread. The first sign-in asks for a name on <see cref="Screens"/>; later ones use the token
/// kept in the identity file, which is never written to the log. A refusal that asks for a wait
/// (Retry-After) keeps every request back until it has passed; a taken or refused name asks again.
/// </summary>
public sealed class LeaderboardClient(ILeaderboardBackend backend, IdentityFile identity, IServiceWork work, Log log, string defaultBoard) : IGamesServicesClient
{
    /// <summary>Rows the leaderboard screen shows.</summary>
    public const int ScreenRows = 50;

    /// <summary>The longest one request takes, its tries again included, before it fails as timed out.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(12);

    /// <summary>The longest cause a log line carries.</summary>
    public const int MaxCauseChars = 400;

    private const string LogPrefix = "leaderboard client: ";

    private readonly MainThreadQueue results = new(error => log.Error(LogPrefix + "an answer's handler failed: " + Describe(error)));
    private readonly List<Action<bool, string>> waitingForSignIn = [];
    private SignedInUser user = SignedInUser.SignedOut;
    private string? token;
    private LeaderboardPage? lastPage;
    private DateTimeOffset quietUntil = DateTimeOffset.MinValue;

    /// <summary>The screens the client shows; without them a first sign-in is cancelled.</summary>
    public ILeaderboardScreens? Screens { get; set; }

    public TimeSpan TimeLimit { get; init; } = DefaultTimeLimit;

    /// <summary>The clock a service's asked-for wait is kept on.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public ClientConfiguration Configuration { get; private set; } = ClientConfiguration.Default;

    public bool DebugLogEnabled { get; set; }

    public bool IsActive { get; private set; }

    public ILocalUser LocalUser => user;

    public void Update() => results.Drain();

    public void InitializeInstance(ClientConfiguration configuration) => Configuration = configuration;

    public void Activate()
    {
        IsActive = true;
        Debug("activated");
    }

    public void Authenticate(Action<bool> callback) => Authenticate(false, (success, _) => callback(success));

    public void Authenticate(bool silent, Action<bool, string> callback)
    {
        // A sign-in under way answers every caller that asks meanwhile.
        waitingForSignIn.Add(callback);
        if (waitingForSignIn.Count > 1)
        {
            return;
        }

        // The token file is read with the request, off the main thread; none asks for a name.
        Ask("sign-in", async cancel => identity.Read() is { } stored ? await SignInAsync(new SignInRequest(null, stored), cancel).ConfigureAwait(false) : null,
            reply =>
            {
                if (reply is null)
                {
                    AskForName(silent);
                    return;
                }

                SignedIn(reply, onScreen: false);
            },
            error => SignInRefused(error, silent, onScreen: false));
    }

    public void LoadScores(string board, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback)
    {
        if (!user.Authenticated)
        {
            results.Post(() => callback(new LeaderboardScoreData(false, ResponseStatus.NotAuthorized, null)));
            return;
        }

        Debug($"loading {rowCount} scores of {board}");
        var playerId = user.Id;
        var period = timeSpan switch
        {
            LeaderboardTimeSpan.Daily => BoardPeriod.Day,
            LeaderboardTimeSpan.Weekly => BoardPeriod.Week,
            _ => BoardPeriod.All,
        };
        Ask("score read", cancel => start == LeaderboardStart.PlayerCentered
                ? backend.ReadWindowAsync(board, playerId, rowCount, ScoreList.Verified, period, cancel)
                : backend.ReadTopAsync(board, rowCount, ScoreList.Verified, period, cancel),
            page =>
            {
                if (period == BoardPeriod.All)
                {
                    lastPage = page;
                }

                var own = page.Player is { } row ? new LeaderboardEntry(row.Score, row.PlayerId, row.DisplayName, row.Rank) : null;
                callback(new LeaderboardScoreData(true, ResponseStatus.Success, own));
            },
            error => callback(new LeaderboardScoreData(false, error.Error == LeaderboardError.Unavailable ? ResponseStatus.Timeout : ResponseStatus.InternalError, null)));
    }

    public void ReportScore(long score, string board, Action<bool> callback) => Report(new ReportRequest(score), board, callback);

    public void ReportRecordedScore(GameRecord record, string board, Action<bool> callback) =>
        Report(new ReportRequest(record.FinalScore, Convert.ToBase64String(record.ToBytes()), record.GameId), board, callback);

    private void Report(ReportRequest request, string board, Action<bool> callback)
    {
        if (!user.Authenticated || token is not { } signature)
        {
            results.Post(() => callback(false));
            return;
        }

        Debug($"reporting {request.Score} to {board}{(request.Record is null ? "" : " with its record")}");
        Ask("score report", cancel => backend.ReportAsync(signature, board, request, cancel), reply =>
        {
            if (reply.Reason is { } reason)
            {
                Debug($"{request.Score} kept unverified: {reason}");
            }

            callback(true);
        }, _ => callback(false));
    }

    public void RequestGame(string board, TimeSpan timeLimit, Action<GameReply?> callback) => Request(board, daily: false, timeLimit, callback);

    public void RequestDailyGame(string board, TimeSpan timeLimit, Action<GameReply?> callback) => Request(board, daily: true, timeLimit, callback);

    private void Request(string board, bool daily, TimeSpan timeLimit, Action<GameReply?> callback)
    {
        if (!user.Authenticated || token is not { } signature)
        {
            results.Post(() => callback(null));
            return;
        }

        Ask(daily ? "daily game request" : "game request", cancel => backend.IssueGameAsync(signature, board, daily, cancel), game => callback(game), _ => callback(null), timeLimit);
    }

    public void ShowLeaderboardUI() => ShowLeaderboardUI(defaultBoard);

    public void ShowLeaderboardUI(string board) => ShowLeaderboardUI(board, BoardPeriod.All, LeaderboardStart.PlayerCentered);

    /// <summary>
    /// Opens the board over <paramref name="period"/> at its top or round the player. Offline, the
    /// last all-time rows stand in for the all-time board only: another period's would be taken for
    /// the one asked.
    /// </summary>
    public void ShowLeaderboardUI(string board, BoardPeriod period, LeaderboardStart start)
    {
        Screens?.OpenBoard();
        var playerId = user.Authenticated ? user.Id : null;
        var aroundPlayer = playerId is not null && start == LeaderboardStart.PlayerCentered;
        Ask("board read", cancel => aroundPlayer
                ? backend.ReadWindowAsync(board, playerId!, ScreenRows, ScoreList.Verified, period, cancel)
                : backend.ReadTopAsync(board, ScreenRows, ScoreList.Verified, period, cancel),
            page =>
            {
                if (aroundPlayer && page.Player is null && playerId is { } own)
                {
                    ShowWithOwnBest(board, own, page, period);
                    return;
                }

                ShowPage(page, playerId, period);
            },
            error => Screens?.ShowUnreachable(period == BoardPeriod.All ? lastPage : null, playerId, error.RetryAfter));
    }

    /// <summary>
    /// A player without a verified score still finds their own best: it follows the ranked rows
    /// with rank 0, as no rank counts it; without one, or unread, the rows show as they are.
    /// </summary>
    private void ShowWithOwnBest(string board, string playerId, LeaderboardPage verified, BoardPeriod period) =>
        Ask("own best read", cancel => backend.ReadWindowAsync(board, playerId, 1, ScoreList.All, period, cancel),
            all => ShowPage(all.Player is { } own ? verified with { Rows = [.. verified.Rows, own with { Rank = 0 }], Player = own with { Rank = 0 } } : verified, playerId, period),
            _ => ShowPage(verified, playerId, period));

    private void ShowPage(LeaderboardPage page, string? playerId, BoardPeriod period)
    {
        if (period == BoardPeriod.All)
        {
            lastPage = page;
        }

        Screens?.ShowBoard(page, playerId);
    }

    /// <summary>Ends the session; the stored identity stays for the next sign-in.</summary>
    public void SignOut()
    {
        user = SignedInUser.SignedOut;
        token = null;
        Debug("signed out");
    }

    private void AskForName(bool silent, LeaderboardException? refusedName = null)
    {
        if (silent || Screens is null)
        {
            FinishSignIn(false, silent ? "no stored sign-in" : "cancelled");
            return;
        }

        Screens.AskName(refusedName, name =>
        {
            if (name is null)
            {
                FinishSignIn(false, "cancelled");
                return;
            }

            Screens.ShowSigningIn();
            Ask("sign-in", cancel => SignInAsync(new SignInRequest(name, null), cancel),
                reply => SignedIn(reply, onScreen: true),
                error => SignInRefused(error, silent: false, onScreen: true));
        });
    }

    // Only a complete answer replaces the stored token: an empty one would lose the account. The
    // name is shown and logged, so it must be one plain line.
    private async Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation)
    {
        var reply = await backend.SignInAsync(request, cancellation).ConfigureAwait(false);
        if (reply is not { PlayerId.Length: > 0, DisplayName.Length: > 0, Token.Length: > 0 } || reply.DisplayName.Any(char.IsControl))
        {
            throw new LeaderboardException(LeaderboardError.Unavailable, "incomplete answer");
        }

        identity.Write(reply.Token);
        return reply;
    }

    private void SignedIn(SignInReply reply, bool onScreen)
    {
        token = reply.Token;
        user = new SignedInUser(true, reply.DisplayName, reply.PlayerId, null);
        Debug("signed in as " + reply.DisplayName);
        if (onScreen)
        {
            Screens?.EndSignIn(null);
        }

        FinishSignIn(true, "");
    }

    private void SignInRefused(LeaderboardException error, bool silent, bool onScreen)
    {
        // A stored identity the service no longer knows: start over with a new name.
        if (!onScreen && error.Error == LeaderboardError.BadCredentials)
        {
            AskForName(silent);
            return;
        }

        // A name taken or refused on the screen: the player types another.
        if (onScreen && error.Error is LeaderboardError.NameTaken or LeaderboardError.BadName)
        {
            AskForName(silent, error);
            return;
        }

        if (onScreen)
        {
            Screens?.EndSignIn(error);
        }

        FinishSignIn(false, error.Message);
    }

    private void FinishSignIn(bool success, string message)
    {
        var callers = waitingForSignIn.ToArray();
        waitingForSignIn.Clear();
        foreach (var callback in callers)
        {
            callback(success, message);
        }
    }

    /// <summary>
    /// The one way the service is asked: <paramref name="call"/> runs off the main thread and
    /// ends within <see cref="TimeLimit"/> (or a shorter <paramref name="timeLimit"/>), whatever
    /// it does. Its answer, or any failure as one log line and a refusal, reaches the game in the frame loop.
    /// </summary>
    private void Ask<T>(string request, Func<CancellationToken, Task<T>> call, Action<T> answered, Action<LeaderboardException> refused, TimeSpan? timeLimit = null)
    {
        var limit = timeLimit is { } shorter && shorter < TimeLimit ? shorter : TimeLimit;
        if (quietUntil - Clock.GetUtcNow() is { Ticks: > 0 } wait)
        {
            results.Post(() =>
            {
                log.Info($"{LogPrefix}{request} not sent: the service asked to wait {wait.TotalSeconds:0} s more");
                refused(new LeaderboardException(LeaderboardError.RateLimited, "waiting as the service asked", wait));
            });
            return;
        }

        work.Start(async () =>
        {
            Action outcome;
            try
            {
                using var deadline = new CancellationTokenSource(limit);

                // Run apart, so that a call that blocks its thread or ignores the token still ends at the limit.
                var result = await Task.Run(() => call(deadline.Token), deadline.Token).WaitAsync(limit).ConfigureAwait(false);
                outcome = () => answered(result);
            }
            catch (Exception error)
            {
                var (refusal, cause) = Judge(error);
                outcome = () =>
                {
                    log.Info($"{LogPrefix}{request} failed: {cause}");
                    if (refusal.RetryAfter is { } asked && Clock.GetUtcNow() + asked > quietUntil)
                    {
                        quietUntil = Clock.GetUtcNow() + asked;
                    }

                    refused(refusal);
                };
            }

            results.Post(outcome);
        });
    }

    /// <summary>The refusal the game gets for <paramref name="error"/>, and the cause the log gets.</summary>
    private static (LeaderboardException Refusal, string Cause) Judge(Exception error) => error switch
    {
        LeaderboardException refusal => (refusal, refusal.Message),
        TimeoutException or OperationCanceledException => (new LeaderboardException(LeaderboardError.Unavailable, "timed out"), "timed out"),
        _ => (new LeaderboardException(LeaderboardError.Unavailable, "service unavailable"), "service unavailable, " + Describe(error)),
    };

    // The innermost cause names the fault: a type initialiser's wraps the missing library. Its
    // message may run over many lines (every path the loader tried); the log keeps one.
    private static string Describe(Exception error)
    {
        var cause = error.GetBaseException();
        var text = $"{cause.GetType().Name}: {string.Join(" | ", cause.Message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))}";
        return text.Length <= MaxCauseChars ? text : text[..MaxCauseChars] + "…";
    }

    private void Debug(string line)
    {
        if (DebugLogEnabled)
        {
            log.Info(LogPrefix + line);
        }
    }

    private sealed record SignedInUser(bool Authenticated, string UserName, string Id, Sprite? Picture) : ILocalUser
    {
        public static readonly SignedInUser SignedOut = new(false, "", "", null);
    }
}
