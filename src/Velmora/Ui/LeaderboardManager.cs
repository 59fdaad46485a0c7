using Velmora.Board;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Leaderboard;
using Velmora.Services;
using Velmora.Services.Leaderboard;

namespace Velmora.Ui;

/// <summary>
/// The leaderboard controller: signs the player in, posts the saved best score, adopts a higher
/// score found on the leaderboard, and opens the leaderboard screen. The play screen creates one;
/// creating it sets up the client. The client delivers
/// every result on the main thread, so the handlers save the record and touch the game-over panel directly.
/// </summary>
public sealed class LeaderboardManager
{
    /// <summary>Rows read back after a sign-in; only the player's own score is used.</summary>
    public const int LoadedRows = 50;

    public const string LoginSuccessLine = "Login Sucess /////////////////////////////////////////////////////////////////";
    public const string LoginFailedPrefix = "Login failed //// ";
    public const string UpdateSuccessLine = "Update Score Success";
    public const string UpdateFailLine = "Update Score Fail";

    private readonly EngineContext engine;
    private readonly IGamesServicesClient client;
    private readonly GameManager game;

    public LeaderboardManager(EngineContext engine, IGamesServicesClient client, GameManager game)
    {
        this.engine = engine;
        this.client = client;
        this.game = game;
        LeaderboardId = GPGSIds.leaderboard_highscore;
        client.InitializeInstance(ClientConfiguration.Default);
        client.DebugLogEnabled = true;
        client.Activate();
    }

    public string LeaderboardId { get; }

    /// <summary>The services bootstrap; opening the leaderboard flags the return from it as the game's own. Set once the screen has started it.</summary>
    public API Api { get; set; } = null!;

    /// <summary>The screen's game-over panel, which a higher score found on the leaderboard updates; the panel sets it when first shown.</summary>
    public LosePopupControl? GameOverPanel { get; set; }

    public bool IsLoginSuccess { get; private set; }

    public string UserName { get; private set; } = "";

    public string UserId { get; private set; } = "";

    public Sprite? Avatar { get; private set; }

    /// <summary>Part of the controller's record; nothing reads or sets it.</summary>
    public bool IsClickOnLeaderboardButton { get; set; }

    /// <summary>A sign-in from the leaderboard button is under way or has succeeded.</summary>
    public bool LoginClicked { get; private set; }

    /// <summary>Signs in; <paramref name="isShowLeaderBoard"/> posts the best and opens the leaderboard once signed in.</summary>
    public void LogIn(bool isShowLeaderBoard) =>
        client.Authenticate(false, (success, message) => OnLoginResult(success, message, isShowLeaderBoard));

    /// <summary>Reads the player's own all-time score to adopt or answer with the saved best.</summary>
    public void LoadScore() =>
        client.LoadScores(LeaderboardId, LeaderboardStart.PlayerCentered, LoadedRows, LeaderboardCollection.Social, LeaderboardTimeSpan.AllTime, OnScoreLoaded);

    public void OnShowLeaderBoard()
    {
        Api.IsPauseSystem = true;
        if (!IsLoginSuccess && !LoginClicked)
        {
            LoginClicked = true;
            LogIn(true);
        }

        client.ShowLeaderboardUI(LeaderboardId);
    }

    /// <summary>Reads the open leaderboard's top rows, or the rows round the player, afresh.</summary>
    public void ShowView(BoardPeriod period, LeaderboardStart start) => client.ShowLeaderboardUI(LeaderboardId, period, start);

    /// <summary>Posts <paramref name="score"/> when the player is signed in; a success may open the leaderboard.</summary>
    public void OnAddScoreToLeaderBoard(long score, bool isShowLeaderboardAfterSuccess)
    {
        if (!client.LocalUser.Authenticated)
        {
            return;
        }

        client.ReportScore(score, LeaderboardId, success => OnReported(success, isShowLeaderboardAfterSuccess));
    }

    /// <summary>Posts a finished game's score with its record when the player is signed in, so the service can count it as verified.</summary>
    public void OnAddGameToLeaderBoard(GameRecord record)
    {
        if (client.LocalUser.Authenticated)
        {
            client.ReportRecordedScore(record, LeaderboardId, success => OnReported(success, false));
        }
    }

    /// <summary>
    /// Posts a finished daily challenge with its record, then reads the player's rank on that
    /// day's board; <paramref name="done"/> gets whether the post went through and the rank, null
    /// when signed out, refused, unreachable or unranked.
    /// </summary>
    public void OnAddDailyToLeaderBoard(GameRecord record, Action<bool, long?> done)
    {
        if (!client.LocalUser.Authenticated)
        {
            done(false, null);
            return;
        }

        client.ReportRecordedScore(record, LeaderboardId, success =>
        {
            OnReported(success, false);
            if (!success)
            {
                done(false, null);
                return;
            }

            client.LoadScores(LeaderboardId, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, LeaderboardTimeSpan.Daily,
                data => done(true, data is { Valid: true, Status: ResponseStatus.Success, PlayerScore.Rank: > 0 } ? data.PlayerScore.Rank : null));
        });
    }

    private void OnReported(bool success, bool showLeaderboard)
    {
        if (!success)
        {
            engine.Log.Info(UpdateFailLine);
            return;
        }

        engine.Log.Info(UpdateSuccessLine);
        if (showLeaderboard)
        {
            OnShowLeaderBoard();
        }
    }

    /// <summary>Signs out; the record keeps the change only when something else saves it.</summary>
    public void OnLogOut()
    {
        game.dataSave.isLoginedGoogle = false;
        client.SignOut();
    }

    private void OnLoginResult(bool success, string message, bool showLeaderboard)
    {
        if (!success)
        {
            IsLoginSuccess = false;
            LoginClicked = false;
            engine.Log.Info(LoginFailedPrefix + message);
            return;
        }

        IsLoginSuccess = true;
        engine.Log.Info(LoginSuccessLine);
        var user = client.LocalUser;
        UserName = user.UserName;
        UserId = user.Id;
        Avatar = user.Picture;
        game.dataSave.isLoginedGoogle = true;
        game.Save();
        LoadScore();
        if (showLeaderboard)
        {
            OnAddScoreToLeaderBoard(game.dataSave.bestScore, true);
        }
    }

    // A result without the player's score, with a score past 32 bits, or arriving before this
    // screen's game-over panel exists changes nothing.
    private void OnScoreLoaded(LeaderboardScoreData data)
    {
        if (!data.Valid || data.Status != ResponseStatus.Success || data.PlayerScore is not { Value: >= int.MinValue and <= int.MaxValue } own)
        {
            return;
        }

        var score = (int)own.Value;
        if (GameOverPanel is not { } panel)
        {
            return;
        }

        if (game.dataSave.bestScore < score)
        {
            panel.UpdateNewBestFromLeaderboard(score);
        }
        else
        {
            OnAddScoreToLeaderBoard(game.dataSave.bestScore, false);
        }
    }
}
