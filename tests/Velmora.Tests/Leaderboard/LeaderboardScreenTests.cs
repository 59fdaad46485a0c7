using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Leaderboard;
using Velmora.Services;
using Velmora.Services.Leaderboard;
using Velmora.Tests.TestSupport;
using Velmora.Ui;

namespace Velmora.Tests.Leaderboard;

/// <summary>The sign-in and leaderboard screens of the whole play screen, driven with the headless keyboard, wheel and pointer.</summary>
public class LeaderboardScreenTests
{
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
        Assert.Equal("Ad Lovelace_the-", LeaderboardManager.Instance.UserName);

        // The best posted at sign-in has no game record, so it is not verified: the board, which ranks verified scores, has no row of the player.
        Assert.DoesNotContain(game.Board.Slots, slot => slot.IsPlayer);
    }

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
        Assert.Equal("Ada", LeaderboardManager.Instance.UserName);
        Assert.True(game.Board.GameObject.ActiveSelf);

        game.World.Host.TapPad(PadButtons.B);
        game.World.Step(2);
        Assert.False(game.Board.GameObject.ActiveSelf);
        Assert.False(Velmora.Play.GameplayControl.instance.QuitGamePopup.ActiveSelf);
    }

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

        game.World.Host.PressKey(EditKey.Escape);
        game.World.Step(2);

        Assert.Equal(SignInScreen.Stage.Closed, game.SignIn.CurrentStage);
        Assert.Contains("Login failed //// cancelled", game.World.LogLines.Lines);
        Assert.True(game.Board.GameObject.ActiveSelf);
        Assert.Same(game.Board, game.World.Engine.Keyboard.Capture);
    }

    [Fact]
    public async Task The_board_centres_on_the_player_crowns_the_top_three_and_scrolls_by_wheel_and_drag()
    {
        using var game = ScreenGame.Start();
        var player = await game.SeedAsync(players: 60, playerScore: 1_005);
        game.Client.Authenticate(false, (_, _) => { });
        game.World.Step(2);

        game.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        game.World.Step(2);

        var board = game.Board;
        Assert.Equal(50, board.Rows.Count);
        var own = board.Rows.Single(r => r.PlayerId == player.PlayerId);
        Assert.True(board.Slots[board.Rows.ToList().IndexOf(own) - board.FirstShown].IsPlayer);
        game.World.Host.TurnWheel(100);
        game.World.Step();
        Assert.Equal(0, board.FirstShown);
        Assert.Equal([1L, 2, 3], board.Rows.Take(3).Select(r => r.Rank));

        // Dragging up by three rows' height shows rows further down.
        var screen = game.World.Engine.Screen;
        var pixelsPerRow = LeaderboardScreen.RowHeight / Velmora.Engine.Ui.Canvas.UnitsPerPixel(new Vector2(1080, 1920), screen.Width, screen.Height);
        var start = new Vector2(screen.Width / 2f, screen.Height / 2f);
        game.World.Host.PressScreen(start);
        game.World.Step();
        game.World.Host.MoveScreen(start - new Vector2(0, (pixelsPerRow * 3) + 2));
        game.World.Step();
        game.World.Host.Release();
        game.World.Step();
        Assert.Equal(3, board.FirstShown);

        game.World.Host.PressKey(EditKey.Escape);
        game.World.Step();
        Assert.False(board.GameObject.ActiveSelf);
    }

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

        using var fresh = ScreenGame.Start();
        fresh.Backend.Reachable = false;
        fresh.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        fresh.World.Step(2);
        Assert.Equal("Can't reach the leaderboard right now.", fresh.Board.tStatus.Value);
    }

    /// <summary>The whole play screen over a client whose service can be switched off.</summary>
    private sealed class ScreenGame : IDisposable
    {
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("velmora-screens-");
        private readonly EmbeddedLeaderboard service;

        private ScreenGame()
        {
            service = new EmbeddedLeaderboard(folder.FullName, [LeaderboardFixture.Board]);
            Backend = new SwitchableBackend(service);
            Client = new LeaderboardClient(Backend, new IdentityFile(folder.FullName, "screens"), new InlineWork(), World.Engine.Log, LeaderboardFixture.Board);
            PlayScreen.Build(World.Engine, new GameServices { Analytics = World.Analytics, Leaderboard = Client });
            World.Step();
            var screens = (LeaderboardScreens)Client.Screens!;
            SignIn = screens.SignIn;
            Board = screens.Board;
        }

        public GameWorld World { get; } = new();

        public SwitchableBackend Backend { get; }

        public LeaderboardClient Client { get; }

        public SignInScreen SignIn { get; }

        public LeaderboardScreen Board { get; }

        public static ScreenGame Start() => new();

        public void PressLeaderboardButton()
        {
            LeaderboardManager.Instance.OnShowLeaderBoard();
            World.Step();
        }

        /// <summary>Other players with scores 1,000 down, and a signed-in player of this computer with <paramref name="playerScore"/>.</summary>
        public async Task<SignInReply> SeedAsync(int players, long playerScore)
        {
            for (var i = 0; i < players; i++)
            {
                var other = await service.SignInAsync(new SignInRequest("Player " + i, null), CancellationToken.None);
                await LeaderboardFixture.ReportVerifiedAsync(folder.FullName, other.PlayerId, 1_000 - (i * 10));
            }

            var player = await service.SignInAsync(new SignInRequest("Ada", null), CancellationToken.None);
            await LeaderboardFixture.ReportVerifiedAsync(folder.FullName, player.PlayerId, playerScore);
            new IdentityFile(folder.FullName, "screens").Write(player.Token);
            return player;
        }

        public void Dispose()
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            folder.Delete(true);
        }
    }

    /// <summary>The embedded service, or a server that cannot be reached.</summary>
    private sealed class SwitchableBackend(ILeaderboardBackend inner) : ILeaderboardBackend
    {
        public bool Reachable { get; set; } = true;

        public Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation) => Reach().SignInAsync(request, cancellation);

        public Task<ReportReply> ReportAsync(string token, string board, long score, string? record, CancellationToken cancellation) => Reach().ReportAsync(token, board, score, record, cancellation);

        public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, CancellationToken cancellation) => Reach().ReadWindowAsync(board, playerId, rows, list, cancellation);

        public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, CancellationToken cancellation) => Reach().ReadTopAsync(board, rows, list, cancellation);

        private ILeaderboardBackend Reach() => Reachable ? inner : throw new LeaderboardException(LeaderboardError.Unavailable, "server unreachable");
    }
}
