/*
 * Drives the sign-in and leaderboard screens through a headless game world. A test queues keys,
 * text, wheel, pointer or pad input on World.Host, steps the world so that a frame consumes it,
 * then reads the screens' state and texts. Each test builds its own ScreenGame, which puts an
 * embedded leaderboard service on a temporary folder behind a switchable backend and gives that to
 * the client of the play screen. Scores are seeded straight into the service's folder, while the
 * screens reach them through the client alone, so seeding has to come before the sign-in or board
 * read that should see it.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Leaderboard;
using Velmora.Services;
using Velmora.Services.Leaderboard;
using Velmora.Tests.TestSupport;
using Velmora.Ui;

namespace Velmora.Tests.Leaderboard;

/// <summary>The sign-in and leaderboard screens of the whole play screen, driven with the headless keyboard, wheel and pointer.</summary>
public class LeaderboardScreenTests
{
    /// <summary>
    /// The "!" is dropped as it is typed, so Backspace takes the second "a" and leaves "Ad"; had
    /// "!" been kept, the name would go on from "Ada". The paste loses "&lt;", "&gt;" and the line
    /// break and keeps its leading space, and the result is cut at 16 characters: "Ad
    /// Lovelace_the-" is 2 + 1 + 8 + 5.
    /// </summary>
    [Fact]
    public void A_typed_name_is_edited_filtered_limited_and_confirmed_with_enter()
    {
        using var game = ScreenGame.Start();
        game.PressLeaderboardButton();

        game.World.Host.Type("Ada!");
        game.World.Step();
        game.World.Host.PressKey(EditKey.Backspace);
        game.World.Step();
        game.World.Host.Paste(" <Love>\nlace_the-great-one");
        game.World.Step();

        Assert.Equal("Ad Lovelace_the-", game.SignIn.TypedName);
        Assert.Equal(LeaderboardRules.NameMaxLength, game.SignIn.TypedName.Length);
        game.World.Host.PressKey(EditKey.Enter);
        game.World.Step(4);

        Assert.Equal(SignInScreen.Stage.Closed, game.SignIn.CurrentStage);
        Assert.Equal("Ad Lovelace_the-", game.Leaderboard.UserName);

        // The best posted at sign-in has no game record, so it is not verified: the player still
        // finds it, unranked, as the ranks count verified scores only.
        game.World.Step(2);
        // Rank 0 marks a row that has no place among the ranked ones; the slot then gives the
        // reason in words.
        var own = Assert.Single(game.Board.Rows);
        Assert.Equal((0L, "Ad Lovelace_the-"), (own.Rank, own.DisplayName));
        var shown = Assert.Single(game.Board.Slots, slot => slot.IsPlayer);
        Assert.Equal(("Ad Lovelace_the-", "Not verified: sent without its game"), (shown.NameText.Value, shown.ReasonText.Value));
    }

    // Typed jamo and a voicing mark (also one typed a frame after its kana, after the "|") are composed as the
    // service keeps names; a rare kanji or another script's letter is left out and the line says why.
    [Theory]
    [InlineData("김민수", "김민수", "signin.hint")]
    [InlineData("さくか|\u3099", "さくが", "signin.hint")]
    [InlineData("\u1100\u1175\u11B7 \u304B\u3099\u3000x", "김 が x", "signin.hint")]
    [InlineData("佐々木さくら", "佐々木さくら", "signin.hint")]
    [InlineData("さくら龘", "さくら", "signin.rareKanji")]
    [InlineData("Zoë", "Zo", "signin.badCharacter")]
    public void Kana_and_hangul_are_typed_composed_and_other_characters_are_left_out_with_a_reason(string typed, string kept, string line)
    {
        using var game = ScreenGame.Start();
        game.PressLeaderboardButton();
        foreach (var part in typed.Split('|'))
        {
            game.World.Host.Paste(part);
            game.World.Step();
        }

        // The status line is compared with the screen's own text under the key, so rewording a
        // text does not break the cases, but renaming a key does.
        Assert.Equal((kept, game.SignIn.texts[line]), (game.SignIn.TypedName, game.SignIn.tStatus.Value));
    }

    // The service's rule on the screen: two kana, kanji or Hangul make a name, two letters do not.
    [Theory]
    [InlineData("山田", true)]
    [InlineData("민수", true)]
    [InlineData("A山", true)]
    [InlineData("山", false)]
    [InlineData("ab", false)]
    public void A_name_confirms_from_three_columns_a_kana_kanji_or_Hangul_taking_two(string typed, bool taken)
    {
        using var game = ScreenGame.Start();
        game.PressLeaderboardButton();
        game.World.Host.Paste(typed);
        game.World.Step();
        // "A山" counts 1 + 2 = 3 columns and enables the button; "山" and "ab" count 2 each and do
        // not.
        Assert.Equal(taken, game.SignIn.bConfirm.Interactable);

        // Enter is pressed even when the button is disabled, as the key must keep to the same
        // rule: a refused name leaves the screen in AskingName, and an accepted one is signed in
        // exactly as typed.
        game.World.Host.PressKey(EditKey.Enter);
        game.World.Step(4);
        Assert.Equal(taken ? SignInScreen.Stage.Closed : SignInScreen.Stage.AskingName, game.SignIn.CurrentStage);
        if (taken)
        {
            Assert.Equal(typed, game.Leaderboard.UserName);
        }
    }

    /// <summary>
    /// Both pad presses are checked for what they must leave alone as well: A closes only the
    /// sign-in and the board under it stays active, and B closes the board without the same press
    /// reaching the play screen and opening its quit panel.
    /// </summary>
    [Fact]
    public void The_pads_a_confirms_the_name_and_its_b_closes_the_board_without_opening_the_quit_panel()
    {
        using var game = ScreenGame.Start();
        game.PressLeaderboardButton();
        game.World.Host.ConnectPad(true);
        game.World.Host.Type("Ada");
        game.World.Step();

        game.World.Host.TapPad(PadButtons.A);
        game.World.Step(4);
        Assert.Equal(SignInScreen.Stage.Closed, game.SignIn.CurrentStage);
        Assert.Equal("Ada", game.Leaderboard.UserName);
        Assert.True(game.Board.GameObject.ActiveSelf);

        game.World.Host.TapPad(PadButtons.B);
        game.World.Step(2);
        Assert.False(game.Board.GameObject.ActiveSelf);
        Assert.False(game.Play.QuitGamePopup.ActiveSelf);
    }

    /// <summary>
    /// The six typed characters hold only two columns once the outer spaces are trimmed, so padding
    /// does not carry a name past the minimum of three.
    /// </summary>
    [Fact]
    public void A_name_too_short_cannot_be_confirmed_and_esc_cancels_without_opening_the_quit_panel()
    {
        using var game = ScreenGame.Start();
        game.PressLeaderboardButton();
        game.World.Host.Type("  ab  ");
        game.World.Step();

        game.World.Host.PressKey(EditKey.Enter);
        game.World.Step();
        Assert.Equal(SignInScreen.Stage.AskingName, game.SignIn.CurrentStage);
        Assert.False(game.SignIn.bConfirm.Interactable);

        // One Escape closes one layer. The sign-in ends as cancelled, while the board below stays
        // open and must hold the keyboard capture afterwards, or the next key would go past it to
        // the play screen.
        game.World.Host.PressKey(EditKey.Escape);
        game.World.Step(2);

        Assert.Equal(SignInScreen.Stage.Closed, game.SignIn.CurrentStage);
        Assert.Contains("Login failed //// cancelled", game.World.LogLines.Lines);
        Assert.True(game.Board.GameObject.ActiveSelf);
        Assert.Same(game.Board, game.World.Engine.Keyboard.Capture);
    }

    [Fact]
    public async Task A_taken_name_stays_to_be_changed_under_its_reason_and_an_asked_wait_counts_down()
    {
        using var game = ScreenGame.Start();
        // The player is added through the service and the token is not written to the identity
        // file, so the client stays signed out and the button still asks for a name. "ADA" then
        // collides with "Ada", as names are matched without regard to case.
        await game.AddPlayerAsync("Ada", 10, LeaderboardFixture.Board);
        game.PressLeaderboardButton();
        game.World.Host.Type("ADA");
        game.World.Host.PressKey(EditKey.Enter);
        game.World.Step(4);

        Assert.Equal((SignInScreen.Stage.AskingName, "ADA"), (game.SignIn.CurrentStage, game.SignIn.TypedName));
        Assert.Equal(game.SignIn.texts["signin.nameTaken"], game.SignIn.tStatus.Value);

        // The rate limit is handed to the screen directly, since the embedded service is not made
        // to refuse here. The wait is shown in whole seconds rounded up: after 1.2 s of the 2 s,
        // 0.8 s is left and reads as 1 s; after 2.2 s the wait is over and the line invites
        // another try.
        game.SignIn.End(new LeaderboardException(LeaderboardError.RateLimited, "too many requests", TimeSpan.FromSeconds(2)));
        Assert.Equal("Too many tries. Try again in 2 s.", game.SignIn.tStatus.Value);
        game.World.StepSeconds(1.2f);
        Assert.Equal("Too many tries. Try again in 1 s.", game.SignIn.tStatus.Value);
        game.World.StepSeconds(1);
        Assert.Equal(game.SignIn.texts["signin.tryAgain"], game.SignIn.tStatus.Value);
    }

    /// <summary>
    /// The player's 1,005 beats the best of the 60 others, 1,000, so the player is at rank 1 and
    /// the rows read around that place include the top three. The read returns 50 of the 61
    /// players.
    /// </summary>
    [Fact]
    public async Task The_board_centres_on_the_player_crowns_the_top_three_and_scrolls_by_wheel_and_drag()
    {
        using var game = ScreenGame.Start();
        var player = await game.SeedAsync(players: 60, playerScore: 1_005);
        // SeedAsync has just written the player's token to the identity file the client reads, so
        // this signs in as that player without the name form. Called before the seeding, it would
        // find no token.
        game.Client.Authenticate(false, (_, _) => { });
        game.World.Step(2);

        game.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        game.World.Step(2);

        var board = game.Board;
        Assert.Equal(50, board.Rows.Count);
        var own = board.Rows.Single(r => r.PlayerId == player.PlayerId);
        // Slots are the places drawn on the screen and Rows the data behind them: the row at index
        // i is drawn in slot i - FirstShown, which holds only while that row is scrolled into
        // view.
        Assert.True(board.Slots[board.Rows.ToList().IndexOf(own) - board.FirstShown].IsPlayer);
        // A turn far longer than the list shows that scrolling stops at the first row and does not
        // go below 0.
        game.World.Host.TurnWheel(100);
        game.World.Step();
        Assert.Equal(0, board.FirstShown);
        Assert.Equal([1L, 2, 3], board.Rows.Take(3).Select(r => r.Rank));

        // Dragging up by three rows' height shows rows further down.
        var screen = game.World.Engine.Screen;
        // RowHeight is in canvas units and the pointer moves in screen pixels, so the height is
        // divided by the units one pixel covers at this screen size, against the 1080 by 1920
        // reference.
        var pixelsPerRow = LeaderboardScreen.RowHeight / Velmora.Engine.Ui.Canvas.UnitsPerPixel(new Vector2(1080, 1920), screen.Width, screen.Height);
        var start = new Vector2(screen.Width / 2f, screen.Height / 2f);
        game.World.Host.PressScreen(start);
        game.World.Step();
        // The 2 extra pixels carry the drag just past the third row, so that rounding cannot leave
        // it at two. Press, move and release each get a step, as the drag has to be seen across
        // frames.
        game.World.Host.MoveScreen(start - new Vector2(0, (pixelsPerRow * 3) + 2));
        game.World.Step();
        game.World.Host.Release();
        game.World.Step();
        Assert.Equal(3, board.FirstShown);

        game.World.Host.PressKey(EditKey.Escape);
        game.World.Step();
        Assert.False(board.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The first 100 of the 110 others score 1,000 down to 10, all above the player's 5, which puts
    /// the player at rank 101. The rows read around that place do not reach rank 1, which is what
    /// makes the Top view necessary.
    /// </summary>
    [Fact]
    public async Task Top_reaches_rank_1_past_the_rows_round_the_player_me_comes_back_and_the_keys_scroll_and_switch()
    {
        using var game = ScreenGame.Start();
        var player = await game.SeedAsync(players: 110, playerScore: 5);
        game.Client.Authenticate(false, (_, _) => { });
        game.World.Step(2);
        game.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        game.World.Step(2);

        var board = game.Board;
        Assert.Equal(LeaderboardView.Me, board.View);
        Assert.DoesNotContain(board.Rows, r => r.Rank == 1);
        // Scrolling is limited to the rows already read: the wheel reaches the first of them,
        // which is still not rank 1.
        game.World.Host.TurnWheel(100);
        game.World.Step();
        Assert.NotEqual(1, board.Rows[board.FirstShown].Rank);

        // Top makes a read of its own from rank 1 and starts at its first row, so steps are needed
        // before its rows can be checked.
        board.bTop.Click();
        game.World.Step(2);
        Assert.Equal(LeaderboardView.Top, board.View);
        Assert.Equal(0, board.FirstShown);
        Assert.Equal(1, board.Rows[0].Rank);

        // A row down, a page down, a row back up.
        game.World.Host.PressKey(EditKey.Down);
        game.World.Step();
        game.World.Host.PressKey(EditKey.Right);
        game.World.Step();
        game.World.Host.PressKey(EditKey.Up);
        game.World.Step();
        // From 0 the keys give +1, +page, -1, so what is left is the page itself. It is one less
        // than the visible rows, which keeps one row in sight from page to page.
        Assert.Equal(LeaderboardScreen.VisibleRows - 1, board.FirstShown);

        // Tab switches back to the player's own rows, which are scrolled so that the player's slot
        // is on screen again.
        game.World.Host.PressKey(EditKey.Tab);
        game.World.Step(2);
        Assert.Equal(LeaderboardView.Me, board.View);
        Assert.Contains(board.Slots, slot => slot.IsPlayer);
        Assert.Contains(board.Rows, r => r.PlayerId == player.PlayerId);
    }

    /// <summary>
    /// The strings select the branch in the test below; anything other than "pause panel" takes the
    /// way through the top bar.
    /// </summary>
    public static TheoryData<string> WaysIn => ["pause panel", "top bar"];

    [Theory]
    [MemberData(nameof(WaysIn))]
    public void The_leaderboard_opens_from_the_pause_panel_and_from_the_best_score_in_the_top_bar(string wayIn)
    {
        using var game = ScreenGame.Start();
        var play = game.Play;
        if (wayIn == "pause panel")
        {
            play.OpenPausePanel();
            game.World.StepSeconds(1);
            play.PausePopup.GetComponent<PanelPauseControl>()!.ButtonLeaderboard();
        }
        else
        {
            game.World.StepSeconds(1);
            // The best score is found by its path in the scene, so renaming or moving an object on
            // that path breaks this lookup. It is pressed where it is drawn, and the press and
            // release go through the real pointer handling, whereas the pause panel's button
            // method is called directly.
            var chip = play.Engine.Scene.Find("PlayScreen/Canvas/ScreenView/TopBar/Bar/Best")!.GetComponent<Velmora.Engine.Ui.Widget>()!;
            game.World.Host.PressScreen(chip.DrawnPivot);
            game.World.Step();
            game.World.Host.Release();
        }

        game.World.Step(3);

        // Signed out, the sign-in comes first, over the board it opens.
        Assert.Equal(SignInScreen.Stage.AskingName, game.SignIn.CurrentStage);
        Assert.True(game.Board.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Three states are told apart: a board that answers with no rows, a failed read after rows
    /// were received, and a failed read with nothing received before. Only the second keeps rows on
    /// screen: the 3 others and Ada make 4.
    /// </summary>
    [Fact]
    public async Task An_empty_board_and_an_unreachable_service_each_show_their_line_and_the_last_rows_stay()
    {
        using var game = ScreenGame.Start();
        game.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        game.World.Step(2);
        Assert.Equal("No scores yet. Finish a game to be the first!", game.Board.tStatus.Value);

        await game.SeedAsync(players: 3, playerScore: 10);
        game.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        game.World.Step(2);
        game.Backend.Reachable = false;
        game.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        game.World.Step(2);

        Assert.Equal("Offline: the last scores received", game.Board.tStatus.Value);
        Assert.Equal(4, game.Board.Rows.Count);

        // A second game is needed, as the first client has already received rows and would show
        // those instead of the line for an unreachable service.
        using var fresh = ScreenGame.Start();
        fresh.Backend.Reachable = false;
        fresh.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        fresh.World.Step(2);
        Assert.Equal("Can't reach the leaderboard right now.", fresh.Board.tStatus.Value);
    }

    /// <summary>
    /// The player's 5,000 is higher than any ranked score, yet it comes last with rank 0 because it
    /// is not verified. Sorting the rows by score alone would break this order.
    /// </summary>
    [Fact]
    public async Task A_player_whose_best_is_not_verified_finds_it_unranked_after_the_ranked_rows()
    {
        using var game = ScreenGame.Start();
        var player = await game.SeedAsync(players: 3, playerScore: 5_000, playerVerified: false);
        game.Client.Authenticate(false, (_, _) => { });
        game.World.Step(2);

        game.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        game.World.Step(3);

        Assert.Equal([(1L, 1_000L), (2, 990), (3, 980), (0, 5_000)], game.Board.Rows.Select(r => (r.Rank, r.Score)));
        Assert.Equal(player.PlayerId, game.Board.Rows[^1].PlayerId);
        var own = game.Board.Slots[3];
        Assert.True(own.IsPlayer);
        Assert.Equal(("Ada", "Not verified"), (own.NameText.Value, own.ReasonText.Value));
        // The reason is hidden on ranked rows, so a slot that is reused for another row must
        // switch it off as well as on.
        Assert.False(game.Board.Slots[0].ReasonText.GameObject.ActiveSelf);
        Assert.Equal("", game.Board.tStatus.Value);
    }

    /// <summary>
    /// "Weekly" is stored only under this week's key, so it must be missing from the all-time rows
    /// (3 others and Ada, 4 in all) and be the only row of the week. Nothing is stored under
    /// today's key, so the day's tab shows the empty line.
    /// </summary>
    [Fact]
    public async Task The_tabs_read_this_week_s_board_and_today_s_and_the_board_opens_on_all_time_again()
    {
        using var game = ScreenGame.Start();
        await game.SeedAsync(players: 3, playerScore: 10);
        // The week's board is a board key derived from the base board and the current UTC day, and
        // the service must arrive at the same key for the tab to find the score.
        await game.AddPlayerAsync("Weekly", 42, BoardPeriods.Key(LeaderboardFixture.Board, BoardPeriod.Week, BoardPeriods.DayOf(DateTimeOffset.UtcNow)));
        game.Client.Authenticate(false, (_, _) => { });
        game.World.Step(2);
        game.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        game.World.Step(3);
        var board = game.Board;
        Assert.Equal(4, board.Rows.Count);

        // Tabs are indexed by the number of their period, so their order has to follow the
        // BoardPeriod enum.
        board.Tabs[(int)BoardPeriod.Week].GameObject.GetComponent<Button>()!.Click();
        game.World.Step(3);
        Assert.Equal(BoardPeriod.Week, board.Period);
        Assert.Equal([(1L, "Weekly", 42L)], board.Rows.Select(r => (r.Rank, r.DisplayName, r.Score)));

        board.Tabs[(int)BoardPeriod.Day].GameObject.GetComponent<Button>()!.Click();
        game.World.Step(3);
        Assert.Empty(board.Rows);
        Assert.Equal("No scores yet. Finish a game to be the first!", board.tStatus.Value);

        // The board is closed while the day's tab is chosen; opening it again must go back to all
        // time and not keep the last tab.
        board.Close();
        game.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        game.World.Step(3);
        Assert.Equal(BoardPeriod.All, board.Period);
        Assert.Equal(4, board.Rows.Count);
    }

    /// <summary>The whole play screen over a client whose service can be switched off.</summary>
    private sealed class ScreenGame : IDisposable
    {
        /// <summary>
        /// A folder for this game alone, shared by the service's store, the scores written by the
        /// fixture and the identity file, so that tests do not see each other's players.
        /// </summary>
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("velmora-screens-");
        private readonly EmbeddedLeaderboard service;

        /// <summary>
        /// The order matters: the client needs the service and the world's log, the play screen
        /// needs the client, and the screens are taken from the client only after the play screen
        /// is built and one frame has run. World has its own initialiser and so exists before this
        /// body starts.
        /// </summary>
        private ScreenGame()
        {
            service = new EmbeddedLeaderboard(folder.FullName, [LeaderboardFixture.Board]);
            Backend = new SwitchableBackend(service);
            Client = new LeaderboardClient(Backend, new IdentityFile(folder.FullName, "screens"), new InlineWork(), World.Engine.Log, LeaderboardFixture.Board);
            Play = PlayScreen.Build(World.Engine, new GameServices { Analytics = World.Analytics, Leaderboard = Client });
            World.Step();
            var screens = (LeaderboardScreens)Client.Screens!;
            SignIn = screens.SignIn;
            Board = screens.Board;
        }

        public GameWorld World { get; } = new();

        public Velmora.Play.GameplayControl Play { get; }

        /// <summary>
        /// Reached through the lose popup, whose control holds the manager that the tests sign in
        /// with.
        /// </summary>
        public LeaderboardManager Leaderboard => Play.LosePopup.GetComponent<LosePopupControl>()!.leaderboard;

        public SwitchableBackend Backend { get; }

        public LeaderboardClient Client { get; }

        public SignInScreen SignIn { get; }

        public LeaderboardScreen Board { get; }

        public static ScreenGame Start() => new();

        /// <summary>
        /// Calls the button's handler without a pointer press and runs one frame, after which a
        /// signed-out player can type a name.
        /// </summary>
        public void PressLeaderboardButton()
        {
            Leaderboard.OnShowLeaderBoard();
            World.Step();
        }

        /// <summary>Other players with verified scores 1,000 down, and a signed-in player of this computer with <paramref name="playerScore"/>, verified unless told otherwise.</summary>
        public async Task<SignInReply> SeedAsync(int players, long playerScore, bool playerVerified = true)
        {
            // Scores fall by 10 a player: three players get 1,000, 990 and 980. Signing in only
            // creates the player; the score is then written to the store in the service's folder.
            for (var i = 0; i < players; i++)
            {
                var other = await service.SignInAsync(new SignInRequest("Player " + i, null), CancellationToken.None);
                await LeaderboardFixture.ReportStoredAsync(folder.FullName, other.PlayerId, 1_000 - (i * 10));
            }

            var player = await service.SignInAsync(new SignInRequest("Ada", null), CancellationToken.None);
            await LeaderboardFixture.ReportStoredAsync(folder.FullName, player.PlayerId, playerScore, playerVerified);
            // Only Ada's token is kept, under the same name the client's identity file was built
            // with; another name here would leave the client signed out. The client itself signs
            // in only when a test calls Authenticate.
            new IdentityFile(folder.FullName, "screens").Write(player.Token);
            return player;
        }

        /// <summary>A player with a verified <paramref name="score"/> on the store's board <paramref name="boardKey"/> alone.</summary>
        public async Task AddPlayerAsync(string name, long score, string boardKey)
        {
            var player = await service.SignInAsync(new SignInRequest(name, null), CancellationToken.None);
            await LeaderboardFixture.ReportStoredAsync(folder.FullName, player.PlayerId, score, board: boardKey);
        }

        /// <summary>
        /// The service is shut down before its folder is deleted, as files it still holds open can
        /// make the deletion fail. Dispose cannot be async, so it blocks until the shutdown is
        /// done.
        /// </summary>
        public void Dispose()
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            folder.Delete(true);
        }
    }

    /// <summary>The embedded service, or a server that cannot be reached.</summary>
    private sealed class SwitchableBackend(ILeaderboardBackend inner) : ILeaderboardBackend
    {
        /// <summary>
        /// Read at each call, so a test can cut the connection between two reads of the same
        /// client.
        /// </summary>
        public bool Reachable { get; set; } = true;

        public Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation) => Reach().SignInAsync(request, cancellation);

        public Task<ReportReply> ReportAsync(string token, string board, ReportRequest request, CancellationToken cancellation) => Reach().ReportAsync(token, board, request, cancellation);

        public Task<GameReply> IssueGameAsync(string token, string board, bool daily, CancellationToken cancellation) => Reach().IssueGameAsync(token, board, daily, cancellation);

        public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) =>
            Reach().ReadWindowAsync(board, playerId, rows, list, period, cancellation);

        public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) => Reach().ReadTopAsync(board, rows, list, period, cancellation);

        /// <summary>
        /// The forwarding methods are not async, so when the switch is off this throws at the call
        /// itself, before any task exists, and the inner service is not touched.
        /// </summary>
        private ILeaderboardBackend Reach() => Reachable ? inner : throw new LeaderboardException(LeaderboardError.Unavailable, "server unreachable");
    }
}
