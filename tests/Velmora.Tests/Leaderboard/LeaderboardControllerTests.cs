/*
 * Drives the leaderboard controller as a player would, by button presses, typed names and lose
 * panels, and checks the log, the screens shown, the saved record and the scores the service
 * holds. LeaderboardFixture joins the real client to the embedded service. Answers arrive only
 * when frames are stepped, so each action is followed by Settle before its effects are checked.
 * The central rule under test is what happens when the saved best meets the board's score: the
 * higher board score is adopted, otherwise the saved best is posted.
 */
using Velmora.Board;
using Velmora.Leaderboard;
using Velmora.Services.Leaderboard;
using Velmora.Tests.Data;
using Velmora.Tests.TestSupport;
using Velmora.Turns;
using Velmora.Ui;

namespace Velmora.Tests.Leaderboard;

/// <summary>The controller's sign-in, posting and adoption, through the real client and the embedded service.</summary>
public class LeaderboardControllerTests
{
    [Fact]
    public async Task A_first_press_signed_out_signs_in_asks_for_the_board_at_once_then_posts_the_best_and_opens_it_again()
    {
        using var game = new LeaderboardFixture(savedBest: 640);

        game.PressLeaderboardButton();
        // Checked before any frame is stepped, so this shows that the board is asked for in the
        // press itself, without waiting for the sign-in.
        Assert.Equal(["open board"], game.Screens.Shown);

        // The name is asked for once the token file, read off the main thread, turned out empty.
        game.Settle();
        Assert.True(game.Panels.Api.IsPauseSystem);
        Assert.Equal(["open board", "ask name", "board"], game.Screens.Shown);
        // The spaces around the name are dropped on the way: the user name below is plain Ada.
        game.Screens.Answer("  Ada  ");
        game.Settle();

        Assert.True(game.Controller.IsLoginSuccess);
        Assert.True(game.Controller.LoginClicked);
        Assert.Equal("Ada", game.Controller.UserName);
        Assert.True(game.Record.isLoginedGoogle);
        Assert.Contains(LeaderboardManager.LoginSuccessLine, game.Log);
        Assert.Equal(["Update Score Success"], game.ScoreLines);
        Assert.Equal(640, await game.BoardScoreAsync(game.Controller.UserId));
        // Once for the press and once more after the sign-in, which is when the posted best can be
        // shown.
        Assert.Equal(2, game.Screens.Count("open board"));
        Assert.NotNull(game.Screens.LastPage);

        // Posted without a game record, the best counts on the list of all scores only: the screen
        // shows it as the player's own row, unranked, after the verified rows.
        Assert.Equal((0L, 640L), (game.Screens.LastPage.Player!.Rank, game.Screens.LastPage.Player.Score));
        Assert.DoesNotContain(game.Log, line => line.Contains(game.Identity.Read()!, StringComparison.Ordinal));
    }

    /// <summary>
    /// Both presses come before a frame is stepped, so the second one meets a sign-in still in
    /// progress.
    /// </summary>
    [Fact]
    public void A_second_press_during_the_sign_in_starts_none_but_asks_for_the_board_again()
    {
        using var game = new LeaderboardFixture();

        game.PressLeaderboardButton();
        game.PressLeaderboardButton();
        game.Settle();

        Assert.Equal(1, game.Screens.Count("ask name"));
        Assert.Equal(2, game.Screens.Count("open board"));
        game.Screens.Answer("Ada");
        game.Settle();
        Assert.Single(game.Log, LeaderboardManager.LoginSuccessLine);
    }

    [Fact]
    public void A_failed_sign_in_is_logged_and_the_next_press_starts_a_new_one()
    {
        using var game = new LeaderboardFixture();

        game.PressLeaderboardButton();
        game.Settle();
        // A null answer is a prompt that the player closed, and it reaches the log as cancelled.
        game.Screens.Answer(null);
        game.Settle();

        Assert.False(game.Controller.IsLoginSuccess);
        // The flag has to fall back after a failure. The press below then asks for the name a
        // second time.
        Assert.False(game.Controller.LoginClicked);
        Assert.Contains("Login failed //// cancelled", game.Log);
        Assert.False(game.Record.isLoginedGoogle);
        game.PressLeaderboardButton();
        game.Settle();
        Assert.Equal(2, game.Screens.Count("ask name"));
    }

    // A refused name keeps the sign-in open: the player is asked again with the reason, and the next name may sign in.
    [Theory]
    [InlineData("ab", "bad name")]
    [InlineData("ADA", "name taken")]
    public async Task A_refused_name_is_asked_for_again_with_its_reason(string typed, string reason)
    {
        using var game = new LeaderboardFixture();
        // Takes the name Ada beforehand, so that typing ADA is refused as taken: names that differ
        // only in case count as the same.
        await game.Service.SignInAsync(new SignInRequest("Ada", null), CancellationToken.None);

        game.PressLeaderboardButton();
        game.Settle();
        game.Screens.Answer(typed);
        game.Settle();

        Assert.DoesNotContain(game.Log, line => line.StartsWith("Login failed", StringComparison.Ordinal));
        game.Screens.Answer("Grace");
        game.Settle();
        Assert.True(game.Controller.IsLoginSuccess);
        // The board screens are filtered out, which leaves the sign-in's own steps in order, with
        // the reason in the second prompt.
        Assert.Equal(["ask name", "signing in", "ask name again: " + reason, "signing in", "signed in"], game.Screens.Shown.Where(shown => !shown.Contains("board", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_higher_board_score_is_adopted_when_the_panel_exists_and_nothing_is_posted()
    {
        using var game = new LeaderboardFixture(savedBest: 300);
        var player = await game.SignedInBeforeAsync("Ada", 900);
        // The panel has to be there before the log-in, since a board score is adopted only then.
        // The test after this one leaves it out.
        game.Panels.ShowLosePanel(120);
        game.Settle();

        game.Controller.LogIn(false);
        game.Settle();

        Assert.Equal(900, game.Record.bestScore);
        Assert.Equal(900, game.Panels.Control.BestScore);
        Assert.True(game.Panels.Lose.ImgNewScore.ActiveSelf);
        // The adopted best must reach the saved data as well as the record in memory, or it would
        // be gone at the next start.
        Assert.Contains("\"bestScore\":900", game.Panels.Board.SavedJson, StringComparison.Ordinal);
        Assert.Empty(game.ScoreLines);
        Assert.Equal(0, game.Screens.Count("ask name"));
        Assert.Equal(900, await game.BoardScoreAsync(player.PlayerId));
    }

    /// <summary>
    /// The same 300 against 900 as above, but without a panel: the score is neither adopted nor
    /// overwritten by a post.
    /// </summary>
    [Fact]
    public async Task A_board_score_arriving_before_any_panel_exists_changes_nothing()
    {
        using var game = new LeaderboardFixture(savedBest: 300);
        var player = await game.SignedInBeforeAsync("Ada", 900);

        game.Controller.LogIn(false);
        game.Settle();

        Assert.True(game.Controller.IsLoginSuccess);
        Assert.Equal(300, game.Record.bestScore);
        Assert.Empty(game.ScoreLines);
        Assert.Equal(900, await game.BoardScoreAsync(player.PlayerId));
    }

    /// <summary>
    /// The first row pins the tie: at 900 against 900 nothing is adopted, and the saved best is
    /// posted.
    /// </summary>
    [Theory]
    [InlineData(900, 900)]
    [InlineData(1500, 900)]
    public async Task A_saved_best_equal_or_above_the_board_score_is_posted(int savedBest, int boardScore)
    {
        using var game = new LeaderboardFixture(savedBest);
        var player = await game.SignedInBeforeAsync("Ada", boardScore);
        game.Panels.ShowLosePanel(10);
        game.Settle();

        game.Controller.LogIn(false);
        game.Settle();

        Assert.Equal(savedBest, game.Record.bestScore);
        Assert.False(game.Panels.Lose.ImgNewScore.ActiveSelf);
        Assert.Equal(["Update Score Success"], game.ScoreLines);
        Assert.Equal(savedBest, await game.BoardScoreAsync(player.PlayerId));
    }

    [Fact]
    public async Task The_panel_shown_while_signed_in_posts_the_saved_best_not_a_lower_final_score()
    {
        using var game = new LeaderboardFixture(savedBest: 800);
        var player = await game.SignedInBeforeAsync("Ada", 100);
        game.Controller.LogIn(false);
        game.Settle();
        // Logging in without a panel posts nothing, although the saved 800 is above the board's
        // 100. The one post below therefore comes from the panel.
        Assert.Empty(game.ScoreLines);

        // A piece put in a slot outside a deal leaves the game unrecorded: only the best can be posted.
        game.Panels.Control.session.SetOffer(0, new Offer(0, BlockColor.BC_0, true));
        game.Panels.ShowLosePanel(200);
        game.Settle();

        Assert.Equal(["Update Score Success"], game.ScoreLines);
        // The panel was shown with 200, so 800 on the board can only be the saved best.
        Assert.Equal(800, await game.BoardScoreAsync(player.PlayerId));
    }

    /// <summary>
    /// Takes an issued game through the whole path: the session asks for it, a complete play of its
    /// seed is reported under its id, and the panel then posts as usual.
    /// </summary>
    [Fact]
    public async Task The_panel_of_a_game_issued_by_the_embedded_board_posts_it_with_its_record_and_it_counts_as_verified()
    {
        using var game = new LeaderboardFixture(savedBest: 800);
        var player = await game.SignedInBeforeAsync("Ada", 0);
        game.Controller.LogIn(false);
        game.Settle();
        game.Panels.Board.Game.Catalogue = CatalogueFixture.Authored();
        var session = game.Panels.Control.session;
        var engine = game.Panels.Engine;
        // Has to be attached before StartNewGame, which begins the record this handler answers.
        // The frames stepped afterwards bring in the issued seed and id.
        session.RecordBegun += new IssuedGameHand(session.TakeIssuedGame, game.Client, engine.Preferences, engine.WallClock, LeaderboardFixture.Board).Begin;
        session.StartNewGame();
        game.Settle();
        var issued = session.Record!;
        var played = LegalGames.Play(game.Panels.Board.Game.Catalogue, issued.Seed, mostMoves: int.MaxValue);
        // The game is played outside the session, so its record has no issued id of its own.
        // Without this line the report would name no game and could not be verified.
        played.GameId = issued.GameId;

        game.Controller.OnAddGameToLeaderBoard(played);
        game.Settle();
        game.Panels.ShowLosePanel(0);
        game.Settle();

        // Two posts succeeded: the game with its record, then the one made by the panel.
        Assert.Equal(["Update Score Success", "Update Score Success"], game.ScoreLines);
        Assert.Equal(played.FinalScore, await game.VerifiedScoreAsync(player.PlayerId));
        // The panel's post came last and left the best as it was, so both lists agree on the score
        // of the game.
        Assert.Equal(played.FinalScore, await game.BoardScoreAsync(player.PlayerId));
    }

    [Fact]
    public async Task A_game_whose_record_does_not_replay_to_its_score_is_refused_and_stored_nowhere()
    {
        using var game = new LeaderboardFixture();
        var player = await game.SignedInBeforeAsync("Ada", 0);
        game.Controller.LogIn(false);
        game.Settle();
        var forged = LegalGames.Play(CatalogueFixture.Authored(), 3, mostMoves: 6);
        // The moves stay legal but the claimed score is 1,000 above what they replay to.
        forged.FinalScore += 1_000;

        game.Controller.OnAddGameToLeaderBoard(forged);
        game.Settle();

        Assert.Equal(["Update Score Fail"], game.ScoreLines);
        // The list of all scores is unchanged too. A record that contradicts its score is turned
        // away entirely, unlike a report that is merely kept as unverified.
        Assert.Equal(0, await game.BoardScoreAsync(player.PlayerId));
    }

    [Fact]
    public void A_post_while_signed_out_does_nothing_and_a_log_out_keeps_the_sign_in_flag_unsaved()
    {
        using var game = new LeaderboardFixture(savedBest: 50);
        // Set by hand, so that the log-out has a flag to clear although nobody signed in.
        game.Record.isLoginedGoogle = true;

        game.Controller.OnAddScoreToLeaderBoard(50, true);
        game.Settle();
        game.Controller.OnLogOut();

        Assert.Empty(game.ScoreLines);
        Assert.False(game.Record.isLoginedGoogle);
        // The log-out clears the flag in memory only, so the saved data must not show it as false.
        Assert.DoesNotContain("\"isLoginedGoogle\":false", game.Panels.Board.SavedJson, StringComparison.Ordinal);
    }
}
