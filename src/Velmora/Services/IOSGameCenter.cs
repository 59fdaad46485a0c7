using Velmora.Engine.Scenes;
using Velmora.Services.Leaderboard;

namespace Velmora.Services;

/// <summary>
/// The leaderboard component of a build whose platform has a social interface of its own. It
/// publishes itself as <see cref="Ins"/> when created and only flags the next return as the
/// game's own at start; no game code calls its three operations.
/// </summary>
public sealed class IOSGameCenter : Component
{
    public static IOSGameCenter Ins { get; private set; } = null!;

    public bool loginSuccessful { get; private set; }

    /// <summary>The board's identifier on that platform; authored.</summary>
    public string leaderboardID { get; init; } = "";

    /// <summary>The social interface the operations use.</summary>
    public required ISocialPlatform social { get; init; }

    public void AuthenticateUser() => social.Authenticate(success =>
    {
        if (success)
        {
            loginSuccessful = true;
            Engine.Log.Info("success");
        }
        else
        {
            Engine.Log.Info("not success");
        }
    });

    public void PostScoreOnLeaderBoard(int myScore)
    {
        if (loginSuccessful)
        {
            social.ReportScore(myScore, leaderboardID, success =>
            {
                if (success)
                {
                    Engine.Log.Info("Successfully uploaded");
                }
            });
            return;
        }

        social.Authenticate(success =>
        {
            if (!success)
            {
                Engine.Log.Info("unsuccessful");
                return;
            }

            loginSuccessful = true;
            social.ReportScore(myScore, leaderboardID, _ => { });
        });
    }

    public void ShowLeaderBoard() => social.ShowLeaderboardUI();

    protected override void OnCreated() => Ins = this;

    protected override void OnStart() => API.Instance.IsPauseSystem = true;
}
