/*
 * Drives the real play screen without a display and compares the player's game before, during and
 * after a challenge. Each test signs the player in if needed and then calls Open, which fills the
 * engine, host, play, statistics and client fields that the other helpers use. An autoplay pilot
 * makes the moves, StepWhile runs the host until a state is reached, and the panels' click methods
 * are called directly. PlayerGame takes the state in memory, while SavedRecord and SavedGameFiles
 * read the disk as a restart would find it.
 */
using System.Globalization;
using Velmora.Autoplay;
using Velmora.Data;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Engine;
using Velmora.Leaderboard;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Services.Analytics;
using Velmora.Services.Leaderboard;
using Velmora.Services;
using Velmora.Ui;

namespace Velmora.Tests.Leaderboard;

/// <summary>
/// The day's challenge on the whole play screen over the embedded service: asked for from a
/// panel, played in the player's game's place, reported for the day's board, and the player's
/// game back as it was, its saved files untouched throughout.
/// </summary>
public sealed class DailyChallengeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-daily-").FullName;
    /// <summary>
    /// The database and the identity file live apart from the data folder, so signing in or
    /// reporting a score cannot show up as a change in SavedGameFiles.
    /// </summary>
    private readonly string serviceFolder = Directory.CreateTempSubdirectory("velmora-daily-service-").FullName;
    private readonly EmbeddedLeaderboard service;
    /// <summary>
    /// Filled by the GameEnded handler that Open attaches, one entry for each game that ends.
    /// </summary>
    private readonly List<Velmora.Session.GameTotals> finished = [];
    /// <summary>
    /// This field and the four below are null until Open runs, so a test must call it before any
    /// helper that steps, plays or reads a panel.
    /// </summary>
    private EngineContext engine = null!;
    private HeadlessHost host = null!;
    private GameplayControl play = null!;
    private StatisticsStore statistics = null!;
    private IGamesServicesClient client = null!;

    /// <summary>
    /// The service knows this one board, so every report and read in the tests must name it.
    /// </summary>
    public DailyChallengeTests() => service = new EmbeddedLeaderboard(serviceFolder, [GPGSIds.leaderboard_highscore]);

    private RecordingLogSink Lines { get; } = new();

    /// <summary>
    /// Looked up on each read, so it follows whatever screen play holds.
    /// </summary>
    private PanelPauseControl Pause => play.PausePopup.GetComponent<PanelPauseControl>()!;

    private LosePopupControl Lose => play.LosePopup.GetComponent<LosePopupControl>()!;

    public void Dispose()
    {
        // The service is closed first, since a database file still open cannot be deleted on every
        // platform. Dispose cannot await, so it blocks here.
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
        Directory.Delete(serviceFolder, recursive: true);
    }

    [Fact]
    public void A_daily_challenge_from_the_pause_panel_is_ranked_on_the_day_and_gives_back_the_player_game_with_its_files_untouched()
    {
        // Has to come before Open, because the client finds the player's token in the identity
        // file when the screen starts.
        var player = SignedInBefore("Ada");
        Open(new LeaderboardClient(service, Identity(), new InlineWork(), new Log(), GPGSIds.leaderboard_highscore));
        PlayerDrops(3);
        // Three views of the player's game: the state in memory, the bytes on disk, and the stored
        // game without its stars. Play during the challenge may raise the stars, so the last is
        // the one still comparable after it.
        var before = PlayerGame();
        var saved = SavedGameFiles();
        var savedGame = SavedRecord().Game;

        var daily = PlayDailyFromThePausePanel();

        // A kill now loses nothing: the saved game is the player's.
        Assert.Equal(saved, SavedGameFiles());

        var record = PlayDailyToItsEnd();
        // The game played to the end is the one the service issued, not one dealt locally.
        Assert.Equal((daily.GameId, daily.Seed), (record.GameId, record.Seed));
        Assert.Equal("Daily challenge", Lose.tTitle.Value);
        Assert.Equal(Decimal(record.FinalScore), Lose.tScore.Value);
        Assert.Equal("Rank 1 today", Lose.tDailyRank.Value);
        Assert.Equal("", Lose.tDailyCount.Value);
        Assert.False(Lose.bWatch.GameObject.ActiveSelf);
        Assert.Equal(Lose.ReplayDailyEndY, ReplayCentreY());
        Assert.Equal(record.FinalScore, DayScore(player.PlayerId));
        // A challenge's score stays off the all-time board, even in the list that is not limited
        // to verified scores.
        Assert.Null(AllTimeScore(player.PlayerId));

        // Its trophy opens the day's board, the player on it.
        Lose.BLeaderboardClick();
        // Gives the board a few steps to open and fill its rows.
        host.Step(3);
        var board = ((LeaderboardScreens)client.Screens!).Board;
        Assert.Equal(BoardPeriod.Day, board.Period);
        // Single also fails if the player is missing from the board or is listed twice.
        Assert.Equal((1L, (long)record.FinalScore), board.Rows.Where(r => r.PlayerId == player.PlayerId).Select(r => (r.Rank, r.Score)).Single());
        board.Close();

        // Counted in the statistics as a game of its own, with its own seed.
        Assert.Equal(record.Seed, Assert.Single(finished).Seed);
        // The player's own game is still unfinished, so the challenge is the one game counted.
        Assert.Equal(1, statistics.Totals.GamesPlayed);

        // At the end of a challenge the replay button leads back to the player's game instead of
        // starting a new one.
        Lose.BPlayClick();
        host.Step(2);

        Assert.False(play.session.IsDaily);
        Assert.False(play.LosePopup.ActiveSelf);
        // The tuple includes the best score, so this also shows that the challenge's score did not
        // become the player's best.
        Assert.Equal(before, PlayerGame());
        // Only the game part is compared: stars won in the challenge are the player's to keep and
        // may have changed the other part.
        Assert.Equal(savedGame, SavedRecord().Game);
        Assert.False(play.IsFailed);
        Assert.DoesNotContain(Lines.Lines, static l => l.StartsWith("ERROR", StringComparison.Ordinal));

        // The saved game was the same all along, so a kill during the challenge resumed the player's game.
        var reopened = Reopened();
        Assert.Equal((before.Board, before.Score), (reopened.session.Board.ToString(), reopened.session.Score));
    }

    /// <summary>
    /// Checks the save at two moments, right after the challenge ends and after its last stars have
    /// landed, because stars are added over time while the panel is already coming up.
    /// </summary>
    [Fact]
    public void A_kill_right_after_a_daily_challenge_ends_keeps_its_stars_and_resumes_the_player_game_exactly()
    {
        SignedInBefore("Ada");
        // Must be set before the challenge is asked for. The test needs a game in which a star is
        // won, and a random seed would not promise one.
        DailySeedIs(5);
        Open(new LeaderboardClient(service, Identity(), new InlineWork(), new Log(), GPGSIds.leaderboard_highscore));
        PlayerDrops(3);
        var before = PlayerGame();
        var (savedGame, starsBefore) = SavedRecord();

        PlayDailyFromThePausePanel();
        var pilot = AutoplayPilot.Attach(engine, play, AutoplayPace.Fast, 9);
        // Waits for the end of the game and not for the panel, so that the save is read as early
        // as possible.
        StepWhile(() => !play.session.IsOver);
        engine.PointerDriver = null;
        pilot.GameObject.Destroy();

        // Killed on the frame the challenge ends, or once its last star has landed: every star
        // counted is saved, beside the player's game as it was.
        Assert.Equal((savedGame, play.game.dataSave.Star), SavedRecord());
        // Time for the stars still in flight to land and be counted.
        host.StepSeconds(2);
        var stars = play.game.dataSave.Star;
        // Without this the save checks would prove nothing, as a challenge with no star leaves the
        // count as it was.
        Assert.True(stars > starsBefore, $"the challenge won no star ({stars})");
        Assert.Equal((savedGame, stars), SavedRecord());

        // The best shown in play is read from the save when a game resumes, so only it may differ.
        var reopened = Reopened();
        var resumed = PlayerGame(reopened.session);
        // Compared field by field in order to leave out Best; the others must match exactly.
        Assert.Equal((before.Board, before.Score, before.Offers, before.Record, before.Pieces), (resumed.Board, resumed.Score, resumed.Offers, resumed.Record, resumed.Pieces));
        Assert.Equal(Decimal(stars), reopened.topBar.TextStar.Value);
    }

    /// <summary>
    /// The challenge is left at the worst moment, with a star earned but not yet added to the saved
    /// count.
    /// </summary>
    [Fact]
    public void Leaving_a_daily_challenge_while_a_won_star_flies_waits_for_it_to_land_there_and_saves_it()
    {
        SignedInBefore("Ada");
        DailySeedIs(5);
        Open(new LeaderboardClient(service, Identity(), new InlineWork(), new Log(), GPGSIds.leaderboard_highscore));
        PlayerDrops(2);
        var savedGame = SavedRecord().Game;
        PlayDailyFromThePausePanel();
        var pilot = AutoplayPilot.Attach(engine, play, AutoplayPace.Fast, 9);
        // Stops as soon as a star is seen in flight, which is the state the test is about.
        StepWhile(() => !play.StarFlying);
        engine.PointerDriver = null;
        pilot.GameObject.Destroy();
        // What the player should end up with: the stars already counted plus those the session's
        // star points are still worth. With 7 counted and points for one more star, that is 8.
        var owed = play.game.dataSave.Star + (play.session.StarPoints / Velmora.Session.GameSession.StarPointsPerStar);

        play.OpenPausePanel();
        host.Step();
        // During a challenge the same button means going back to the player's game.
        Pause.ButtonDaily();
        // The way back is not immediate: the screen stays in the challenge until the star has
        // landed.
        StepWhile(() => play.session.IsDaily);
        host.StepSeconds(2);

        // The disk and the memory must agree on the count, with the player's game unchanged beside
        // it.
        Assert.Equal((savedGame, owed), SavedRecord());
        Assert.Equal(owed, play.game.dataSave.Star);
    }

    [Fact]
    public void A_second_daily_challenge_of_the_day_plays_but_says_it_does_not_count_and_the_day_keeps_the_first()
    {
        var player = SignedInBefore("Ada");
        Open(new LeaderboardClient(service, Identity(), new InlineWork(), new Log(), GPGSIds.leaderboard_highscore));
        PlayDailyFromThePausePanel();
        var first = PlayDailyToItsEnd();
        // Returns to the player's game, since the next challenge is asked for from its pause
        // panel.
        Lose.BPlayClick();
        host.Step(2);

        play.OpenPausePanel();
        host.Step();
        // The warning is shown before the second go begins, so the player knows it in advance.
        Assert.Equal("Played today: another go won't count", Pause.tDailyNote.Value);
        var again = PlayDailyFromThePausePanel();
        var second = PlayDailyToItsEnd();

        // The seed belongs to the day, so both goes deal from the same one.
        Assert.Equal(first.Seed, again.Seed);
        Assert.Equal("Played already today: this one doesn't count", Lose.tDailyCount.Value);
        Assert.Equal("Rank 1 today", Lose.tDailyRank.Value);
        // Holds whichever of the two goes scored higher: the day keeps the first report, not the
        // best.
        Assert.Equal(first.FinalScore, DayScore(player.PlayerId));
        Assert.Equal(second.Seed, first.Seed);
    }

    [Fact]
    public void A_daily_challenge_from_the_game_over_panel_leads_back_to_that_panel_and_its_replay()
    {
        SignedInBefore("Ada");
        Open(new LeaderboardClient(service, Identity(), new InlineWork(), new Log(), GPGSIds.leaderboard_highscore));
        // Here the pilot plays the player's own game until it is lost and its panel accepts a
        // replay.
        var pilot = AutoplayPilot.Attach(engine, play, AutoplayPace.Fast, 5);
        StepWhile(() => !(play.LosePopup.ActiveSelf && Lose.canReplay));
        engine.PointerDriver = null;
        pilot.GameObject.Destroy();
        // Kept because the panel shows the challenge's score in between and must show this one
        // again afterwards.
        var playerScore = play.session.Score;

        Lose.BDailyClick();
        StepWhile(() => !play.session.IsDaily);
        Assert.False(play.LosePopup.ActiveSelf);
        PlayDailyToItsEnd();
        Lose.BPlayClick();
        host.Step(2);

        // The player's game was already over, so going back means going back to its panel and not
        // to the board.
        Assert.True(play.LosePopup.ActiveSelf);
        Assert.Equal("Game Over", Lose.tTitle.Value);
        Assert.Equal(Decimal(playerScore), Lose.tScore.Value);
        Assert.True(Lose.bDaily.GameObject.ActiveSelf);
        // Outside a challenge the button sits at its usual height, as the daily button takes its
        // row again.
        Assert.Equal(Lose.ReplayY, ReplayCentreY());
        Assert.True(play.session.IsOver);
        // The same button now starts a new game, which shows that the panel has left its challenge
        // state.
        Lose.BPlayClick();
        host.StepSeconds(1);
        Assert.False(play.session.IsOver);
    }

    [Fact]
    public void Leaving_a_daily_challenge_from_the_pause_panel_reports_and_counts_nothing_and_the_player_game_goes_on()
    {
        var player = SignedInBefore("Ada");
        Open(new LeaderboardClient(service, Identity(), new InlineWork(), new Log(), GPGSIds.leaderboard_highscore));
        PlayerDrops(2);
        var before = PlayerGame();
        var saved = SavedGameFiles();
        PlayDailyFromThePausePanel();
        var pilot = AutoplayPilot.Attach(engine, play, AutoplayPace.Fast, 9);
        // The session is the challenge's by now, so this counts pieces placed in the challenge and
        // not in the player's game.
        StepWhile(() => play.session.PiecesPlaced < 4);
        engine.PointerDriver = null;
        pilot.GameObject.Destroy();

        play.OpenPausePanel();
        host.Step();
        Assert.Equal("Back to my game", Pause.tDaily.Value);
        // A challenge cannot be restarted from the pause panel.
        Assert.False(Pause.bRestart.GameObject.ActiveSelf);
        Pause.ButtonDaily();
        StepWhile(() => play.session.IsDaily);
        host.Step(2);

        Assert.False(play.PausePopup.ActiveSelf);
        Assert.Equal(before, PlayerGame());
        Assert.Equal(saved, SavedGameFiles());
        // A challenge left early is not a finished game: no end is raised and, below, the day's
        // board has no score.
        Assert.Empty(finished);
        Assert.Null(DayScore(player.PlayerId));

        // The player's game goes on from where it was, and saves again.
        PlayerDrops(before.Pieces + 1);
        // Shows that saving was only held back during the challenge and works again after it.
        Assert.NotEqual(saved, SavedGameFiles());
    }

    [Theory]
    [InlineData("signed out", "Sign in on the leaderboard to play")]
    [InlineData("the service unreachable", "Can't reach the leaderboard right now")]
    public void The_button_says_why_no_daily_challenge_begins(string why, string note)
    {
        // Two ways to fail: a client with no player signed in, and a real client whose backend
        // signs in but refuses to issue a game.
        IGamesServicesClient client = why == "signed out"
            ? new RecordingGamesServices()
            : new LeaderboardClient(new NoGamesBackend(), Identity(), new InlineWork(), new Log(), GPGSIds.leaderboard_highscore);
        if (why != "signed out")
        {
            // With the token on disk the client signs in at start, so the failure comes from
            // asking for the game and not from signing in.
            Identity().Write(NoGamesBackend.Token);
        }

        Open(client, signedInBefore: why != "signed out");
        // One piece gives the player a game in progress that the refused request must leave alone.
        PlayerDrops(1);
        var before = PlayerGame();

        play.OpenPausePanel();
        host.Step();
        Pause.ButtonDaily();
        // A fixed number of steps, since no change of session is expected that could be waited
        // for.
        host.Step(3);

        Assert.Equal(note, Pause.tDailyNote.Value);
        // The panel stays open so that the reason can be read on it.
        Assert.True(play.PausePopup.ActiveSelf);
        Assert.False(play.session.IsDaily);
        Assert.Equal(before, PlayerGame());
    }

    [Theory]
    [InlineData("2027-13-45")]
    [InlineData("null")]
    [InlineData("17")]
    public void An_edited_day_in_the_settings_file_counts_as_none_with_one_line(string day)
    {
        // The cases named null and 17 are written as a bare JSON null and number, the other as a
        // quoted string, so wrong types are covered as well as an impossible date.
        var json = day == "null" ? "null" : day == "17" ? "17" : $"\"{day}\"";
        File.WriteAllText(Path.Combine(folder, PlayerSettingsStore.FileName), $"{{\"language\":\"en\",\"dailyReportedDay\":{json}}}");
        var log = new Log();
        var lines = new RecordingLogSink();
        log.AddSink(lines);

        var settings = PlayerSettingsStore.Load(folder, log);

        Assert.Equal("", settings.Current.DailyReportedDay);
        // One bad value must not cost the player the other settings in the file.
        Assert.Equal("en", settings.Current.Language);
        // Either wording is accepted, but exactly one line may mention it.
        Assert.Single(lines.Lines, l => l.Contains("dailyReportedDay", StringComparison.Ordinal) || l.Contains("for the daily challenge", StringComparison.Ordinal));
    }

    private SignInReply SignedInBefore(string name)
    {
        // Registers the player with the embedded service and stores the token it gives, which
        // leaves the state of an earlier run. The reply's PlayerId is what the score readers below
        // ask for.
        var player = service.SignInAsync(new SignInRequest(name, null), CancellationToken.None).GetAwaiter().GetResult();
        Identity().Write(player.Token);
        return player;
    }

    private IdentityFile Identity() => new(serviceFolder, EmbeddedLeaderboard.FileName);

    // The screen on the data folder, past the tutorial, signed in again at start when it was before.
    private void Open(IGamesServicesClient leaderboard, bool signedInBefore = true)
    {
        client = leaderboard;
        var log = new Log();
        log.AddSink(Lines);
        var application = new ApplicationInfo("test.velmora", "Velmora", "en", PlatformKind.Linux, folder, new RecordingUrlOpener());
        var preferences = new FilePreferences(folder, log);
        // A new player would get the tutorial first, so a record that is past it is stored before
        // the screen is built.
        var record = DataSaveModule.PastTutorial();
        record.isLoginedGoogle = signedInBefore;
        preferences.SetString(GameManager.DataSaveKey, RecordJson.Write(record, SaveJsonContext.Default.DataSaveModule));
        // Puts the record on disk, where SavedRecord and Reopened read it through preferences of
        // their own.
        preferences.Flush();
        engine = Engine(preferences, log, application);
        host = new HeadlessHost(engine);
        // Made here and handed to the screen so that a test can read the totals.
        statistics = StatisticsStore.InMemory(log);
        play = PlayScreen.Build(engine, new GameServices { Analytics = new RecordingAnalytics(), Leaderboard = client }, statistics: statistics, playerSettings: PlayerSettingsStore.Load(folder, log));
        // Attached before the first step, so an end at any later point is recorded.
        play.session.GameEnded += finished.Add;
        // Lets the start finish, the sign-in included, before a test acts.
        host.Step(3);
    }

    // The same data folder opened again, as after a kill.
    private GameplayControl Reopened()
    {
        // The first screen is neither closed nor asked to save, so the new one knows only what is
        // already on disk. It has its own engine and host, and the fields keep pointing at the
        // first screen.
        var log = new Log();
        var application = new ApplicationInfo("test.velmora", "Velmora", "en", PlatformKind.Linux, folder, new RecordingUrlOpener());
        var other = Engine(new FilePreferences(folder, log), log, application);
        var screen = PlayScreen.Build(other, new GameServices { Analytics = new RecordingAnalytics() });
        new HeadlessHost(other).Step(2);
        return screen;
    }

    // The wall clock reads the day the service reads, so "today" is the same day for both.
    private static EngineContext Engine(IPreferences preferences, Log log, ApplicationInfo application) =>
        new(new EngineSetup(log, application, new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")), preferences,
            new RecordingAudioDevice(), new GameRandom(11), 1080, 1920, new FixedWallClock(DateTime.UtcNow)));

    private void PlayerDrops(int pieces)
    {
        // The argument pieces is the total placed in the current game, not a number to add, and
        // the pilot may place a few more before the condition is looked at again.
        var pilot = AutoplayPilot.Attach(engine, play, AutoplayPace.Fast, 3);
        StepWhile(() => play.session.PiecesPlaced < pieces);
        // The pilot moves through the engine's pointer driver. Clearing that and destroying the
        // pilot ends its play, so later steps add no moves.
        engine.PointerDriver = null;
        pilot.GameObject.Destroy();
        // Lets the last drop settle, so that a snapshot taken next does not change by itself.
        host.StepSeconds(1);
    }

    private GameReply PlayDailyFromThePausePanel()
    {
        play.OpenPausePanel();
        host.Step();
        Pause.ButtonDaily();
        // The game is asked of the service first, so the session turns daily some steps after the
        // click.
        StepWhile(() => !play.session.IsDaily);
        Assert.False(play.PausePopup.ActiveSelf);
        // The challenge starts afresh and carries nothing over from the player's score.
        Assert.Equal(0, play.session.Score);
        host.StepSeconds(0.5f);
        // Returns the issued game as the session recorded it, for comparison with the record at
        // the end.
        return DailyOf(play.session.Record!);
    }

    /// <summary>
    /// The callers compare only the id and the seed; the expiry time takes no part in a check.
    /// </summary>
    private static GameReply DailyOf(Velmora.Board.GameRecord record) => new(record.GameId!, record.Seed, record.RulesVersion, DateTimeOffset.MaxValue);

    // The bot plays the challenge out; the panel's count-up ends and the rank is read.
    private Velmora.Board.GameRecord PlayDailyToItsEnd()
    {
        var pilot = AutoplayPilot.Attach(engine, play, AutoplayPace.Fast, 9);
        // Needs both: the panel shows before its count-up is done, and only canReplay tells that
        // its buttons and texts are ready.
        StepWhile(() => !(play.LosePopup.ActiveSelf && Lose.canReplay));
        engine.PointerDriver = null;
        pilot.GameObject.Destroy();
        host.Step(3);
        // The session stays daily while the panel is up; only the replay button takes it back.
        Assert.True(play.session.IsDaily);
        return play.session.Record!;
    }

    private (string Board, int Score, string Offers, string? Record, int Best, int Pieces) PlayerGame(Velmora.Session.GameSession? of = null)
    {
        // Takes the session of the current screen unless another is passed, as for a reopened one.
        var session = of ?? play.session;
        // Everything is turned into text or numbers so that two snapshots compare by content. A
        // byte array would compare by reference, hence the Base64.
        return (session.Board.ToString(), session.Score, string.Join(",", session.Offers),
            session.Record is { } record ? Convert.ToBase64String(record.ToBytes()) : null, session.BestScore, session.PiecesPlaced);
    }

    // The saved game in progress as a kill leaves it (the record's game and the keys beside it), and the saved stars.
    private (string Game, int Stars) SavedRecord()
    {
        // A new reader on the folder sees what was written to disk and not what the running engine
        // holds in memory.
        var preferences = new FilePreferences(folder, new Log());
        Assert.True(SavedGame.TryRead(preferences, out var stored));
        var stars = stored.Star;
        // Cleared before the fingerprint is taken; otherwise each star won would make the same
        // game look changed.
        stored.Star = 0;
        var keys = new[] { Velmora.Session.GameSession.GameRecordKey, Velmora.Session.GameSession.GameIdKey, Velmora.Session.GameSession.StatisticsKey };
        // The keys beside the record are joined in, so a change to the game's record, id or
        // statistics shows as well.
        return (SavedGame.Fingerprint(stored) + string.Concat(keys.Select(key => "|" + preferences.GetString(key))), stars);
    }

    // The day's seed drawn before anyone asks, so the challenge deals the same game every run.
    private void DailySeedIs(int seed)
    {
        // Without pooling, closing the connection also closes the file, which Dispose deletes
        // later.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(serviceFolder, EmbeddedLeaderboard.FileName) + ";Pooling=False");
        connection.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO daily_seeds (board, day, seed) VALUES ($board, $day, $seed)";
        insert.Parameters.AddWithValue("$board", GPGSIds.leaderboard_highscore);
        // The UTC day, in the text form the service uses, so that the service finds this seed when
        // the challenge is asked for.
        insert.Parameters.AddWithValue("$day", BoardPeriods.Text(DateOnly.FromDateTime(DateTime.UtcNow)));
        insert.Parameters.AddWithValue("$seed", seed);
        insert.ExecuteNonQuery();
    }

    // Every file of the data folder but the settings, which keep the day of the last challenge.
    private Dictionary<string, string> SavedGameFiles() =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(path => Path.GetFileName(path) != PlayerSettingsStore.FileName)
            .ToDictionary(path => Path.GetRelativePath(folder, path), path => Convert.ToBase64String(File.ReadAllBytes(path)));

    /// <summary>
    /// Null when the player has no score that day. It reads the verified list, so a score found
    /// here has also passed the service's check.
    /// </summary>
    private long? DayScore(string playerId) =>
        service.ReadWindowAsync(GPGSIds.leaderboard_highscore, playerId, 1, ScoreList.Verified, BoardPeriod.Day, CancellationToken.None).GetAwaiter().GetResult().Player?.Score;

    /// <summary>
    /// Reads the widest list over all time, so null means no score there at all, verified or not.
    /// </summary>
    private long? AllTimeScore(string playerId) =>
        service.ReadWindowAsync(GPGSIds.leaderboard_highscore, playerId, 1, ScoreList.All, BoardPeriod.All, CancellationToken.None).GetAwaiter().GetResult().Player?.Score;

    private void StepWhile(Func<bool> condition)
    {
        // The condition is looked at before each batch of ten steps, so the state may be up to
        // nine steps old on return. At most 40000 steps are run.
        for (var step = 0; step < 4000 && condition(); step++)
        {
            host.Step(10);
        }

        // Fails the test if the limit was reached with the condition still true, instead of going
        // on in the wrong state.
        Assert.False(condition());
    }

    // Replay leads back at a challenge's end, from the row the daily button leaves free.
    private float ReplayCentreY()
    {
        var replay = Lose.bPlay.GameObject.GetComponent<Velmora.Engine.Ui.Widget>()!;
        // The middle between the two edge offsets: edges at 100 and 220 give 160.
        return (replay.OffsetMin.Y + replay.OffsetMax.Y) / 2;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Signs in at once; every game asked for is refused as unreachable.
    private sealed class NoGamesBackend : ILeaderboardBackend
    {
        /// <summary>
        /// Shared by the sign-in reply and the test that writes the identity file, so both speak of
        /// the same player.
        /// </summary>
        public const string Token = "player.secret";

        public Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation) => Task.FromResult(new SignInReply("player", "Ada", Token));

        public Task<GameReply> IssueGameAsync(string token, string board, bool daily, CancellationToken cancellation) => Unreachable<GameReply>();

        public Task<ReportReply> ReportAsync(string token, string board, ReportRequest request, CancellationToken cancellation) => Unreachable<ReportReply>();

        public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) => Unreachable<LeaderboardPage>();

        public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) => Unreachable<LeaderboardPage>();

        /// <summary>
        /// The failure comes back inside the task, as a failed network call would, and is not
        /// thrown at the call itself.
        /// </summary>
        private static Task<T> Unreachable<T>() => Task.FromException<T>(new LeaderboardException(LeaderboardError.Unavailable, "connection refused"));
    }
}
