/*
 * Checks the record kept for a game however that game starts. The first test runs four kinds of
 * start against a service with games queued, finds out which issued game was used, then replays
 * the record and compares the outcome with the live session. The second gives the screen a real
 * LeaderboardClient over a backend that signs in but leaves every game request pending, and
 * expects a playable game with a record that has no game id. Both write any saved record before
 * PlayScreen.Build and then advance the frames by hand with world.Step.
 */
using Velmora.Autoplay;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Storage;
using Velmora.Leaderboard;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Services.Leaderboard;
using Velmora.Tests.TestSupport;
using Velmora.Turns;
using Velmora.Ui;

namespace Velmora.Tests.Scenes;

/// <summary>Every way a game starts gives a recorded game, dealt from the game the service issued when one comes, and never waits for it.</summary>
public class GameStartRecordTests
{
    /// <summary>
    /// Read from the library's own kept rules instead of a fixed number, so the games made by
    /// Issued carry the version this build plays by.
    /// </summary>
    private static readonly uint Rules = KeptRules.OfThisLibrary(new Log()).Current.RulesVersion();

    public static TheoryData<string> Starts =>
    [
        "a save with no game in progress",
        "the pause panel's restart",
        "the game-over panel's replay",
        "the first game after the tutorial",
    ];

    [Theory]
    [MemberData(nameof(Starts))]
    public void Each_way_a_game_starts_records_it_on_the_issued_game(string start)
    {
        var world = new GameWorld();
        var issuer = new RecordingGamesServices { SignedIn = true };
        // Four games with different ids and seeds are queued, so the id in the record tells which
        // start consumed which reply.
        foreach (var n in Enumerable.Range(0, 4))
        {
            issuer.Games.Enqueue(Issued(n));
        }

        // With no stored record the screen opens in the tutorial, which only the last case wants;
        // the others need a record already past it.
        if (start != "the first game after the tutorial")
        {
            world.Preferences.SetString(GameManager.DataSaveKey, RecordJson.Write(DataSaveModule.PastTutorial(), SaveJsonContext.Default.DataSaveModule));
        }

        var play = PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics, Leaderboard = issuer });
        world.Step();
        // Building the screen past the tutorial already starts a game on Issued(0). Restart and
        // replay begin a second game and so expect Issued(1). The tutorial itself takes nothing
        // from the queue, so the game after it still gets Issued(0).
        var expected = Issued(0);
        switch (start)
        {
            case "the pause panel's restart":
                play.PausePopup.GetComponent<PanelPauseControl>()!.ConfirmRestart();
                expected = Issued(1);
                break;
            case "the game-over panel's replay":
                var lose = play.LosePopup.GetComponent<LosePopupControl>()!;
                // No game has been lost here, so the flag is set by hand before the click.
                lose.canReplay = true;
                lose.BPlayClick();
                expected = Issued(1);
                break;
            case "the first game after the tutorial":
                AutoplayPilot.Attach(world.Engine, play, AutoplayPace.Fast, 3);
                // The session has no record while the tutorial runs, so the first one marks the
                // real game's start. The cap turns a stuck tutorial into a failed NotNull below
                // instead of an endless loop.
                for (var step = 0; step < 2_000 && play.session.Record is null; step++)
                {
                    world.Step();
                }

                break;
        }

        world.Step(20);

        var record = play.session.Record;
        Assert.NotNull(record);
        Assert.Equal((expected.GameId, expected.Seed), (record.GameId, record.Seed));
        Assert.Equal(start == "the first game after the tutorial" ? RecordStart.AfterTutorial : RecordStart.EmptyBoard, record.Start);
        // Replaying the record from its seed must reach the same score, board and offers as the
        // session, which shows that the record is complete as well as correctly labelled.
        var replay = GameReplay.Replay(record, play.game.Catalogue);
        Assert.True(replay.Verified, replay.ToString());
        Assert.Equal(replay.Score, play.session.Score);
        // Cells of a cleared line stay occupied in the session while they are being cleared, but
        // are already empty in the replay, so they are masked out of the live board.
        Assert.Equal(replay.Board.Occupied, play.session.Board.Occupied & ~play.session.ClearingCells);
        Assert.Equal(replay.End!.Offers.Select(static o => (o.BlockId, o.Available)), play.session.Offers.Select(static o => (o.BlockId, o.Available)));
    }

    [Fact]
    public void With_the_service_silent_a_new_game_starts_at_once_on_a_local_seed_and_keeps_its_record()
    {
        var world = new GameWorld();
        var record = DataSaveModule.PastTutorial();
        // Marks the player as signed in before. The test never asks for a sign-in itself; it only
        // waits for one below.
        record.isLoginedGoogle = true;
        world.Preferences.SetString(GameManager.DataSaveKey, RecordJson.Write(record, SaveJsonContext.Default.DataSaveModule));
        var folder = Directory.CreateTempSubdirectory("velmora-silent-");
        try
        {
            var backend = new SilentBackend();
            var identity = new IdentityFile(folder.FullName, "silent");
            identity.Write(SilentBackend.Token);
            var client = new LeaderboardClient(backend, identity, new ThreadPoolWork(), world.Engine.Log, GPGSIds.leaderboard_highscore);
            var play = PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics, Leaderboard = client });
            // Sign-in runs on the thread pool, so the loop needs real time as well as frames: at
            // most 1,000 waits of 5 ms, about five seconds.
            for (var wait = 0; wait < 1_000 && !client.LocalUser.Authenticated; wait++)
            {
                world.Step();
                Thread.Sleep(5);
            }

            Assert.True(client.LocalUser.Authenticated);
            // The restart comes after sign-in, so this is the game that asks the service; the
            // count of one below shows that the game started by Build did not.
            play.PausePopup.GetComponent<PanelPauseControl>()!.ConfirmRestart();
            world.Step(20);

            Assert.True(play.session.Offers.All(static o => o.Available));
            Assert.NotNull(play.session.Record);
            Assert.Null(play.session.Record.GameId);

            // The ask runs on the thread pool; the game did not wait for it.
            for (var wait = 0; wait < 1_000 && backend.GamesAskedFor == 0; wait++)
            {
                Thread.Sleep(5);
            }

            // One more frame after the request is known to be out: the running game must still
            // keep its local record.
            world.Step();
            Assert.Equal(1, backend.GamesAskedFor);
            Assert.Null(play.session.Record.GameId);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// For n = 1 this gives an id of 32 letters 'b', seed 1001 and a time one day after
    /// GameWorld.Now.
    /// </summary>
    private static GameReply Issued(int n) =>
        new(new string((char)('a' + n), 32), 1_000 + n, Rules, new DateTimeOffset(GameWorld.Now).AddDays(1));

    // Signs in at once; a game asked for never comes.
    private sealed class SilentBackend : ILeaderboardBackend
    {
        public const string Token = "player.secret";

        /// <summary>
        /// Incremented on a pool thread and read from the test's thread, hence Interlocked and
        /// Volatile.
        /// </summary>
        private int gamesAskedFor;

        public int GamesAskedFor => Volatile.Read(ref gamesAskedFor);

        public Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation) =>
            Task.FromResult(new SignInReply("player", "Ada", Token));

        public Task<GameReply> IssueGameAsync(string token, string board, bool daily, CancellationToken cancellation)
        {
            Interlocked.Increment(ref gamesAskedFor);
            // Nothing keeps the source, so the task can never complete, and the cancellation token
            // is not observed either.
            return new TaskCompletionSource<GameReply>().Task;
        }

        public Task<ReportReply> ReportAsync(string token, string board, ReportRequest request, CancellationToken cancellation) => Unavailable<ReportReply>();

        public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) =>
            Unavailable<LeaderboardPage>();

        public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) => Unavailable<LeaderboardPage>();

        /// <summary>
        /// Returns a failed task instead of throwing, so the caller meets the error where it
        /// awaits.
        /// </summary>
        private static Task<T> Unavailable<T>() => Task.FromException<T>(new LeaderboardException(LeaderboardError.Unavailable, "server unreachable"));
    }
}
