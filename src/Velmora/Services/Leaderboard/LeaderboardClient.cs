using System.Data.Common;
using Velmora.Board;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Leaderboard;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// The desktop's games-services client over a leaderboard service, embedded or remote. It asks
/// the service through <see cref="IServiceWork"/> and runs every callback from
/// <see cref="Update"/>, which the frame loop calls, so results reach the game on the main
/// thread. The first sign-in asks for a name on <see cref="Screens"/>; later ones use the token
/// kept in the identity file, which is never written to the log.
/// </summary>
public sealed class LeaderboardClient(ILeaderboardBackend backend, IdentityFile identity, IServiceWork work, Log log, string defaultBoard) : IGamesServicesClient
{
    /// <summary>Rows the leaderboard screen shows.</summary>
    public const int ScreenRows = 50;

    private readonly MainThreadQueue results = new();
    private readonly List<Action<bool, string>> waitingForSignIn = [];
    private SignedInUser user = SignedInUser.SignedOut;
    private string? token;
    private LeaderboardPage? lastPage;

    /// <summary>The screens the client shows; without them a first sign-in is cancelled.</summary>
    public ILeaderboardScreens? Screens { get; set; }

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

        if (identity.Read() is { } stored)
        {
            Debug("signing in with the stored identity");
            SignIn(new SignInRequest(null, stored), silent, onScreen: false);
        }
        else
        {
            AskForName(silent);
        }
    }

    public void LoadScores(string board, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback)
    {
        // The service keeps all-time bests only.
        if (!user.Authenticated || timeSpan != LeaderboardTimeSpan.AllTime)
        {
            results.Post(() => callback(new LeaderboardScoreData(false, user.Authenticated ? ResponseStatus.InternalError : ResponseStatus.NotAuthorized, null)));
            return;
        }

        Debug($"loading {rowCount} scores of {board}");
        var playerId = user.Id;
        Ask(cancel => start == LeaderboardStart.PlayerCentered
                ? backend.ReadWindowAsync(board, playerId, rowCount, ScoreList.Verified, cancel)
                : backend.ReadTopAsync(board, rowCount, ScoreList.Verified, cancel),
            page =>
            {
                lastPage = page;
                var own = page.Player is { } row ? new LeaderboardEntry(row.Score, row.PlayerId, row.DisplayName, row.Rank) : null;
                callback(new LeaderboardScoreData(true, ResponseStatus.Success, own));
            },
            error => callback(new LeaderboardScoreData(false, error.Error == LeaderboardError.Unavailable ? ResponseStatus.Timeout : ResponseStatus.InternalError, null)));
    }

    public void ReportScore(long score, string board, Action<bool> callback) => Report(score, null, board, callback);

    public void ReportRecordedScore(GameRecord record, string board, Action<bool> callback) =>
        Report(record.FinalScore, Convert.ToBase64String(record.ToBytes()), board, callback);

    private void Report(long score, string? record, string board, Action<bool> callback)
    {
        if (!user.Authenticated || token is not { } signature)
        {
            results.Post(() => callback(false));
            return;
        }

        Debug($"reporting {score} to {board}{(record is null ? "" : " with its record")}");
        Ask(cancel => backend.ReportAsync(signature, board, score, record, cancel), _ => callback(true), _ => callback(false));
    }

    public void ShowLeaderboardUI() => ShowLeaderboardUI(defaultBoard);

    public void ShowLeaderboardUI(string board) => ShowLeaderboardUI(board, LeaderboardStart.PlayerCentered);

    public void ShowLeaderboardUI(string board, LeaderboardStart start)
    {
        Screens?.OpenBoard();
        var playerId = user.Authenticated ? user.Id : null;
        Ask(cancel => playerId is null || start == LeaderboardStart.TopScores
                ? backend.ReadTopAsync(board, ScreenRows, ScoreList.Verified, cancel)
                : backend.ReadWindowAsync(board, playerId, ScreenRows, ScoreList.Verified, cancel),
            page =>
            {
                lastPage = page;
                Screens?.ShowBoard(page, playerId);
            },
            _ => Screens?.ShowUnreachable(lastPage, playerId));
    }

    /// <summary>Ends the session; the stored identity stays for the next sign-in.</summary>
    public void SignOut()
    {
        user = SignedInUser.SignedOut;
        token = null;
        Debug("signed out");
    }

    private void AskForName(bool silent)
    {
        if (silent || Screens is null)
        {
            results.Post(() => FinishSignIn(false, silent ? "no stored sign-in" : "cancelled"));
            return;
        }

        Screens.AskName(name =>
        {
            if (name is null)
            {
                FinishSignIn(false, "cancelled");
                return;
            }

            Screens.ShowSigningIn();
            SignIn(new SignInRequest(name, null), silent, onScreen: true);
        });
    }

    private void SignIn(SignInRequest request, bool silent, bool onScreen)
    {
        Ask(async cancel =>
            {
                var reply = await backend.SignInAsync(request, cancel).ConfigureAwait(false);
                identity.Write(reply.Token);
                return reply;
            },
            reply =>
            {
                token = reply.Token;
                user = new SignedInUser(true, reply.DisplayName, reply.PlayerId, null);
                Debug("signed in as " + reply.DisplayName);
                if (onScreen)
                {
                    Screens?.EndSignIn(null);
                }

                FinishSignIn(true, "");
            },
            error =>
            {
                // A stored identity the service no longer knows: start over with a new name.
                if (!onScreen && error.Error == LeaderboardError.BadCredentials)
                {
                    AskForName(silent);
                    return;
                }

                if (onScreen)
                {
                    Screens?.EndSignIn(error.Message);
                }

                FinishSignIn(false, error.Message);
            });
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

    private void Ask<T>(Func<CancellationToken, Task<T>> call, Action<T> answered, Action<LeaderboardException> refused)
    {
        work.Start(async () =>
        {
            try
            {
                var result = await call(CancellationToken.None).ConfigureAwait(false);
                results.Post(() => answered(result));
            }
            catch (LeaderboardException error)
            {
                results.Post(() => refused(error));
            }
            catch (Exception error) when (error is DbException or IOException or UnauthorizedAccessException)
            {
                results.Post(() =>
                {
                    log.Error("leaderboard storage: " + error.Message);
                    refused(new LeaderboardException(LeaderboardError.Unavailable, "storage unavailable"));
                });
            }
        });
    }

    private void Debug(string line)
    {
        if (DebugLogEnabled)
        {
            log.Info("leaderboard client: " + line);
        }
    }

    private sealed record SignedInUser(bool Authenticated, string UserName, string Id, Sprite? Picture) : ILocalUser
    {
        public static readonly SignedInUser SignedOut = new(false, "", "", null);
    }
}
