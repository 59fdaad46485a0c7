using Velmora.Engine.Scenes;
using Velmora.Services.Leaderboard;

namespace Velmora.Services;

/// <summary>
/// The leaderboard component of a build whose platform has a Social interface of its own. It
/// only flags the next return as the game's own at start; no game code calls its three operations.
/// </summary>
public sealed class IOSGameCenter : Component
{
    /// <summary>The services bootstrap, whose flag the start sets.</summary>
    public API Api { get; init; } = null!;

    public bool LoginSuccessful { get; private set; }

    /// <summary>The board's identifier on that platform; authored.</summary>
    public string LeaderboardId { get; init; } = "";

    /// <summary>The Social interface the operations use.</summary>
    public required ISocialPlatform Social { get; init; }

    public void AuthenticateUser() => Social.Authenticate(success =>
    {
        if (success)
        {
            LoginSuccessful = true;
            Engine.Log.Info("success");
        }
        else
        {
            Engine.Log.Info("not success");
        }
    });

    public void PostScoreOnLeaderBoard(int myScore)
    {
        if (LoginSuccessful)
        {
            Social.ReportScore(myScore, LeaderboardId, success =>
            {
                if (success)
                {
                    Engine.Log.Info("Successfully uploaded");
                }
            });
            return;
        }

        Social.Authenticate(success =>
        {
            if (!success)
            {
                Engine.Log.Info("unsuccessful");
                return;
            }

            LoginSuccessful = true;
            Social.ReportScore(myScore, LeaderboardId, _ => { });
        });
    }

    public void ShowLeaderBoard() => Social.ShowLeaderboardUI();

    protected override void OnStart() => Api.IsPauseSystem = true;
}
