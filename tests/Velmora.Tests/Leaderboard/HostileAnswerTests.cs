/*
 * Runs the leaderboard client through whole requests while its service misbehaves, then checks
 * what reaches the callback, the screens, the log and the token file. Most tests start a scripted
 * loopback server and wrap an HTTP backend in ClientRig, which owns a temporary folder, a
 * recording log and recording screens. A request only starts the work, and the rig's Settle then
 * pumps the client's updates so that answers reach their callbacks before the asserts.
 * FaultyBackend replaces HTTP where the fault itself matters, and two tests use the embedded board
 * and the main thread queue directly.
 */
using Velmora.Leaderboard;
using Velmora.Platform;
using Velmora.Services.Leaderboard;

namespace Velmora.Tests.Leaderboard;

/// <summary>The client against servers and services that answer badly, slowly, endlessly or not at all.</summary>
public class HostileAnswerTests
{
    // Long enough for a prompt bad answer to arrive while the other test classes run beside these.
    private static readonly TimeSpan AttemptLimit = TimeSpan.FromSeconds(2);

    [Theory]
    [InlineData("endless body", "answer too large")]
    [InlineData("oversized body", "answer too large")]
    [InlineData("empty object", "bad answer")]
    [InlineData("null token", "bad answer")]
    [InlineData("wrong types", "bad answer")]
    [InlineData("not json", "bad answer")]
    [InlineData("empty token", "incomplete answer")]
    [InlineData("name over two lines", "incomplete answer")]
    [InlineData("bad charset", "unknown charset")]
    [InlineData("endless refusal", "server error 500")]
    [InlineData("refusal over two lines", "server error")]
    [InlineData("no answer", "timed out")]
    [InlineData("stalled body", "timed out")]
    [InlineData("endless headers", "server unreachable")]
    [InlineData("redirect", "server error 307")]
    [InlineData("body cut short", "server unreachable")]
    [InlineData("connection reset", "server unreachable")]
    public async Task A_hostile_answer_ends_the_sign_in_on_screen_with_one_line_and_stores_no_token(string script, string message)
    {
        // The server is declared before the rig, so the rig is disposed first: the backend lets go
        // of its connections before the server waits for its own tasks to end.
        await using var server = HostileServer.Answering(script);
        using var rig = new ClientRig(new HttpLeaderboardBackend(server.Address, attemptLimit: AttemptLimit));

        // The message handed to the callback is compared as a whole, so extra detail from the
        // server's answer would fail the test.
        Assert.Equal((false, message), rig.SignInAs("Ada"));

        Assert.Equal(["ask name", "signing in", "failed: " + message], rig.Screens.Shown);
        // Comparing the whole list also proves that nothing else was logged, which matters for
        // scripts whose text holds a line break.
        Assert.Equal(["leaderboard client: sign-in failed: " + message], rig.Log);
        // The rig's folder starts empty, so a file at this path could come only from this sign-in.
        Assert.False(File.Exists(rig.Identity.Path));
        // Only the endless scripts add to this count; for the others it stays 0. A client that
        // kept reading would let the server reach its cap, and the strict comparison would fail.
        Assert.True(server.BytesWritten < HostileServer.MaxBytesWritten, "the client read on past its bound");
    }

    [Theory]
    [InlineData("page with a null row", "bad answer")]
    [InlineData("page with a name over two lines", "bad answer")]
    [InlineData("endless body", "answer too large")]
    [InlineData("no answer", "timed out")]
    public async Task A_hostile_page_leaves_the_board_screen_unreachable_with_one_line(string script, string message)
    {
        await using var server = HostileServer.Answering(script);
        using var rig = new ClientRig(new HttpLeaderboardBackend(server.Address, attemptLimit: AttemptLimit));

        // No sign-in comes first: the board is read for a client that has no stored token, and the
        // outcome shows on the screens rather than in a callback.
        rig.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        rig.Settle();

        Assert.Equal(["open board", "unreachable"], rig.Screens.Shown);
        Assert.Equal(["leaderboard client: board read failed: " + message], rig.Log);
    }

    /// <summary>
    /// The control for the tests above: same server class, same rig and same limit, so their
    /// failures come from the scripts and not from the setup.
    /// </summary>
    [Fact]
    public async Task A_well_formed_answer_of_the_same_server_signs_in_and_stores_its_token()
    {
        await using var server = HostileServer.Answering("signed in");
        using var rig = new ClientRig(new HttpLeaderboardBackend(server.Address, attemptLimit: AttemptLimit));

        Assert.Equal((true, ""), rig.SignInAs("Ada"));
        Assert.Equal("p1.secret", rig.Identity.Read());
        Assert.Equal(["ask name", "signing in", "signed in"], rig.Screens.Shown);
    }

    /// <summary>
    /// Guards against checks so strict that they refuse a valid page: a board without scores has
    /// zero rows and a null player, and both must be accepted.
    /// </summary>
    [Fact]
    public async Task The_strict_reading_takes_the_real_servers_page_without_a_player_row()
    {
        await using var server = await ServerFixture.StartAsync();
        using var backend = new HttpLeaderboardBackend(server.Address);

        var page = await backend.ReadTopAsync(ServerFixture.Board, 10, ScoreList.All, BoardPeriod.All, CancellationToken.None);

        Assert.Equal((ServerFixture.Board, 0), (page.Board, page.Rows.Count));
        Assert.Null(page.Player);
    }

    [Theory]
    [InlineData("empty object")]
    [InlineData("empty token")]
    [InlineData("endless body")]
    [InlineData("no answer")]
    public async Task An_unusable_answer_to_a_stored_token_keeps_the_token(string script)
    {
        await using var server = HostileServer.Answering(script);
        using var rig = new ClientRig(new HttpLeaderboardBackend(server.Address, attemptLimit: AttemptLimit));
        // Stored before the sign-in, so the client has a token to present and the test can see
        // whether a failure overwrites or deletes it.
        rig.Identity.Write("p1.kept");

        var (success, _) = rig.SignIn(silent: true);

        Assert.False(success);
        Assert.Equal("p1.kept", rig.Identity.Read());
        Assert.False(rig.Client.LocalUser.Authenticated);
        // A silent sign-in may not open any screen, even when it fails.
        Assert.Empty(rig.Screens.Shown);
    }

    /// <summary>
    /// Each row holds a label, the fault to raise and the cause expected in the log. Line breaks
    /// inside a message become " | " and a trailing one is dropped, so two inner breaks give three
    /// parts on one line. A type initialiser's failure is reported through its inner exception.
    /// </summary>
    public static TheoryData<string, Exception, string> Faults => new()
    {
        { "missing native library", new DllNotFoundException("Unable to load 'e_sqlite3':\n/opt/a.so: missing\n/opt/b.so: missing\n"), "service unavailable, DllNotFoundException: Unable to load 'e_sqlite3': | /opt/a.so: missing | /opt/b.so: missing" },
        { "failed type initialiser", new TypeInitializationException("SQLitePCL.raw", new DllNotFoundException("e_sqlite3")), "service unavailable, DllNotFoundException: e_sqlite3" },
        { "a fault of the service", new InvalidOperationException("broken"), "service unavailable, InvalidOperationException: broken" },
        { "a call that never ends", new TimeoutException(), "timed out" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Any_fault_of_the_service_ends_every_request_with_one_line_and_its_fallback(string why, Exception fault, string cause)
    {
        var backend = new FaultyBackend(fault);
        // The short limit matters for the call that never ends; the other faults are thrown at
        // once.
        using var rig = new ClientRig(backend, TimeSpan.FromMilliseconds(200));

        var signIn = rig.SignInAs("Ada");
        // The first sign-in meets the fault; the second succeeds, so that the later requests run
        // with a signed-in player and reach their own faults.
        backend.SignInWorks = true;
        rig.SignInAs("Ada");
        // Both results start out as successes, so a callback that never runs fails the asserts
        // below instead of passing unnoticed.
        var reported = true;
        var loaded = new LeaderboardScoreData(true, ResponseStatus.Success, null);
        rig.Client.ReportScore(10, LeaderboardFixture.Board, success => reported = success);
        rig.Client.LoadScores(LeaderboardFixture.Board, LeaderboardStart.PlayerCentered, 5, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, data => loaded = data);
        rig.Client.ShowLeaderboardUI(LeaderboardFixture.Board);
        rig.Settle();

        // The player gets the short text, while the exception's type and message go to the log
        // alone. The label is passed along to name the failing row.
        Assert.True(signIn == (false, cause.StartsWith("timed out", StringComparison.Ordinal) ? "timed out" : "service unavailable"), why);
        Assert.False(reported);
        Assert.False(loaded.Valid);
        Assert.Equal("unreachable", rig.Screens.Shown[^1]);
        // Cuts the request's name out of each line: "leaderboard client: score report failed:
        // timed out" splits at its first two spaces into a third part "score report failed: timed
        // out", and the text before " failed: " is "score report". The list has one "sign-in", so
        // the second sign-in logged nothing.
        Assert.Equal(["sign-in", "score report", "score read", "board read"], rig.Log.Select(line => line.Split(' ', 3)[2].Split(" failed: ")[0]));
        Assert.All(rig.Log, line => Assert.EndsWith(" failed: " + cause, line, StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_embedded_board_that_cannot_open_its_file_fails_with_one_line_and_opens_at_the_next_request()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-embedded-");
        // A directory takes the name of the database file, so opening the file fails until the
        // directory is deleted.
        var blocker = Directory.CreateDirectory(Path.Combine(folder.FullName, EmbeddedLeaderboard.FileName));
        var board = new EmbeddedLeaderboard(folder.FullName, [LeaderboardFixture.Board]);
        using (var rig = new ClientRig(board))
        {
            var failed = rig.SignInAs("Ada");
            blocker.Delete();
            // The same board object is asked again, which proves that a failed opening is not
            // remembered as final.
            var retried = rig.SignInAs("Ada");

            Assert.Equal((false, "service unavailable"), failed);
            // Checked after both sign-ins, so a single line also means that the retry logged no
            // failure.
            Assert.StartsWith("leaderboard client: sign-in failed: service unavailable, SqliteException: ", Assert.Single(rig.Log), StringComparison.Ordinal);
            Assert.Equal((true, ""), retried);
        }

        // The board is closed before its folder is deleted, because on some systems a file still
        // open would block the deletion.
        await board.DisposeAsync();
        folder.Delete(true);
    }

    [Fact]
    public void An_answer_whose_handler_throws_is_one_line_and_the_answers_behind_it_still_run()
    {
        var failures = new List<Exception>();
        var queue = new MainThreadQueue(failures.Add);
        var ran = false;
        // The throwing handler is posted first, so the second can run only if the drain carries on
        // past the exception.
        queue.Post(() => throw new InvalidOperationException("handler"));
        queue.Post(() => ran = true);

        queue.Drain();

        Assert.True(ran);
        Assert.Equal("handler", Assert.Single(failures).Message);
    }

    /// <summary>The client alone, asking in place, over a fresh data folder, with recording screens and log.</summary>
    private sealed class ClientRig : IDisposable
    {
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("velmora-hostile-");
        private readonly RecordingLogSink lines = new();
        /// <summary>
        /// Kept only so that Dispose can release it.
        /// </summary>
        private readonly ILeaderboardBackend backend;

        public ClientRig(ILeaderboardBackend backend, TimeSpan? timeLimit = null)
        {
            this.backend = backend;
            var log = new Log();
            log.AddSink(lines);
            Identity = new IdentityFile(folder.FullName, "hostile");
            // InlineWork runs the requests in place, so no test has to wait for a background
            // thread. Without a time limit from the test, the client's default applies.
            Client = new LeaderboardClient(backend, Identity, new InlineWork(), log, LeaderboardFixture.Board)
            {
                Screens = Screens,
                TimeLimit = timeLimit ?? LeaderboardClient.DefaultTimeLimit,
            };
        }

        public LeaderboardClient Client { get; }

        public IdentityFile Identity { get; }

        public ScriptedScreens Screens { get; } = new();

        public IReadOnlyList<string> Log => lines.Lines;

        /// <summary>Signs in by typing <paramref name="name"/>; the result once the answer has reached the frame loop.</summary>
        public (bool Success, string Message) SignInAs(string name)
        {
            (bool, string)? result = null;
            // The callback may run during Settle, not necessarily inside this call, so the result
            // is held in a captured variable that stays null until then.
            Client.Authenticate(false, (success, message) => result = (success, message));
            Settle();
            // Still no result means that the client is waiting for a name. If the sign-in ended
            // before that, nothing is typed.
            if (result is null)
            {
                Screens.Answer(name);
                Settle();
            }

            // A sign-in that never calls back throws here, so it cannot pass for an ordinary
            // failure.
            return result ?? throw new InvalidOperationException("the sign-in never ended");
        }

        /// <summary>
        /// Types no name, so a sign-in that stops to ask for one ends in the exception below.
        /// </summary>
        public (bool Success, string Message) SignIn(bool silent)
        {
            (bool, string)? result = null;
            Client.Authenticate(silent, (success, message) => result = (success, message));
            Settle();
            return result ?? throw new InvalidOperationException("the sign-in never ended");
        }

        /// <summary>
        /// Three updates rather than one leave later frames for work that is queued while an
        /// earlier frame runs.
        /// </summary>
        public void Settle()
        {
            for (var frame = 0; frame < 3; frame++)
            {
                Client.Update();
            }
        }

        /// <summary>
        /// The backend goes first, then the folder. A backend that is not IDisposable is left to
        /// the test that made it.
        /// </summary>
        public void Dispose()
        {
            (backend as IDisposable)?.Dispose();
            folder.Delete(true);
        }
    }

    /// <summary>A service that fails every call with one fault, thrown before any task exists or, for a timeout, by never answering.</summary>
    private sealed class FaultyBackend(Exception fault) : ILeaderboardBackend
    {
        /// <summary>
        /// Can be switched between calls, so one backend can refuse a sign-in and later accept one
        /// while its other calls keep failing.
        /// </summary>
        public bool SignInWorks { get; set; }

        public Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation) =>
            SignInWorks ? Task.FromResult(new SignInReply("p1", "Ada", "p1.secret")) : Fail<SignInReply>();

        public Task<ReportReply> ReportAsync(string token, string board, ReportRequest request, CancellationToken cancellation) => Fail<ReportReply>();

        public Task<GameReply> IssueGameAsync(string token, string board, bool daily, CancellationToken cancellation) => Fail<GameReply>();

        public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) => Fail<LeaderboardPage>();

        public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) => Fail<LeaderboardPage>();

        // A timeout stands for a call that ignores its token and never ends.
        private Task<T> Fail<T>() => fault is TimeoutException ? new TaskCompletionSource<T>().Task : throw fault;
    }
}
