/*
 * Checks the leaderboard client's handling of its token file and its use by a second platform
 * component. Both tests run on LeaderboardFixture, where Settle steps the frames that deliver the
 * service's answers, so it must follow each action before its result is checked.
 */
using Velmora.Services;

namespace Velmora.Tests.Leaderboard;

public class LeaderboardClientTests
{
    [Fact]
    public void The_token_is_kept_for_the_owner_only_and_a_token_the_service_forgot_asks_for_a_new_name()
    {
        using var game = new LeaderboardFixture();
        game.PressLeaderboardButton();
        game.Settle();
        game.Screens.Answer("Ada");
        game.Settle();

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(game.Identity.Path));
        }

        // Keeps the part before the dot and replaces the rest, so the token still has its shape
        // but no longer matches what the service stored.
        var forgotten = game.Identity.Read()!.Split('.')[0] + "." + new string('A', 43);
        game.Identity.Write(forgotten);
        game.Client.SignOut();
        game.Controller.LogIn(false);
        game.Settle();

        Assert.Equal(2, game.Screens.Count("ask name"));
    }

    [Fact]
    public async Task The_other_platform_component_authenticates_before_its_first_post_through_the_same_client()
    {
        using var game = new LeaderboardFixture(savedBest: 10);
        var holder = game.Panels.Engine.Scene.CreateDetached("IOSGameCenter");
        var center = holder.AddComponent(new IOSGameCenter { Api = game.Panels.Api, Social = game.Client, LeaderboardId = LeaderboardFixture.Board });
        holder.SetParent(null);
        game.Panels.Api.IsPauseSystem = false;
        game.Settle();

        Assert.True(game.Panels.Api.IsPauseSystem);
        // The name has not been answered yet, so this post uploads nothing: one success line is
        // logged, and the board ends at 99.
        center.PostScoreOnLeaderBoard(77);
        game.Settle();
        game.Screens.Answer("Ada");
        game.Settle();
        center.PostScoreOnLeaderBoard(99);
        game.Settle();

        Assert.True(center.LoginSuccessful);
        Assert.Equal(["Successfully uploaded"], game.Log.Where(l => l == "Successfully uploaded"));
        Assert.Equal(99, await game.BoardScoreAsync(game.Client.LocalUser.Id));
    }
}
