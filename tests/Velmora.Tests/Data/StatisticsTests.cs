/*
 * Tests the statistics of finished games: GameStatistics, which adds games up in memory, and
 * StatisticsStore, which keeps them as checksummed text lines in a file. Open stands for a start
 * of the game, so calling it again on the same folder shows what survived on disk. Much of the
 * work is about counting a game once when a kill or a failed write makes it end twice; a game is
 * recognised by its key, or by its seed when it directly follows a line without a key. The rest
 * damages or blocks the file and checks what is kept, set aside and logged. The folder and the log
 * are shared by the stores opened within a test, so counts of log lines span its restarts.
 */
using System.Text;
using Velmora.Data;
using Velmora.Engine.Platform;

namespace Velmora.Tests.Data;

public sealed class StatisticsTests : IDisposable
{
    /// <summary>
    /// A fixed time keeps the written lines and their checksums the same on each run.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 24, 18, 0, 0);

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("velmora-statistics-");
    private readonly RecordingLogSink logLines = new();
    private readonly Log log = new();

    public StatisticsTests() => log.AddSink(logLines);

    private string FilePath => Path.Combine(folder.FullName, StatisticsStore.FileName);

    public void Dispose() => folder.Delete(recursive: true);

    // Each game is "score/lines/seed", "-" for a game without a record.
    public static TheoryData<string, string, int, int, double, long> Fixtures => new()
    {
        { "no games", "", 0, 0, 0, 0 },
        { "one game", "120/3/1", 1, 120, 120, 3 },
        { "three games", "120/3/1 40/0/2 500/11/3", 3, 500, 220, 14 },
        { "a game ended again after a kill replaces its entry", "120/3/1 40/0/2 55/1/2", 2, 120, 87.5, 4 },
        { "the best replaced by the same game ended lower", "90/2/1 700/9/2 300/5/2", 2, 300, 195, 7 },
        { "the same seed apart is another game", "120/3/1 40/0/2 55/1/1", 3, 120, 71.67, 4 },
        { "games without a record are never merged", "10/1/- 20/2/-", 2, 20, 15, 3 },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_figures_add_up_the_games(string description, string games, int played, int best, double average, long lines)
    {
        var statistics = new GameStatistics();
        foreach (var game in Games(games))
        {
            // A game with the seed of the one just before replaces it. In "90/2/1 700/9/2 300/5/2"
            // the 700 is taken back, so the best falls to 300 and the average is (90 + 300) / 2 =
            // 195.
            statistics.Add(game);
        }

        Assert.True(played == statistics.GamesPlayed, description);
        Assert.Equal(best, statistics.BestScore);
        // Compared to two decimals, since 215 / 3 is given as 71.67 in the data.
        Assert.Equal(average, statistics.AverageScore, 2);
        Assert.Equal(lines, statistics.TotalLines);
    }

    // Each game is "name/score"; a name ends with "~" and a count when only that many characters
    // of its line reach the file (a kill or a full disk in the middle of the write), and "|" is a
    // restart. A game of the same name is the same game ended again: its save still held it
    // after a kill, or after an empty save that failed on a full disk.
    public static TheoryData<string, string, int, int> Ends => new()
    {
        { "killed before the line was written: it ends once, after the restart", "| a/40", 1, 40 },
        { "killed in the middle of the line: it ends again after the restart", "a~1/40 | a/45", 1, 45 },
        { "killed halfway through the line", "b/90 a~30/40 | a/45", 2, 135 },
        { "killed after the line, before the empty save: the end again replaces it", "a/40 | a/45", 1, 45 },
        { "its empty save failed, other games came, then it ended again from the old save", "a/40 b/70 | a/40", 2, 110 },
        { "the same, the later end without a restart", "a/40 b/70 a/40", 2, 110 },
        { "a line torn by a full disk, then the next game of the same run", "a/40 b~25/70 c/10 |", 2, 50 },
        { "torn twice over two runs", "a/40 b~25/70 | c~12/10 | d/5", 2, 45 },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_game_counts_once_however_a_kill_or_a_failed_write_falls(string description, string script, int played, int totalScore)
    {
        var store = Open();
        // Lives outside the loop so that a name keeps its key across restarts, as a game does
        // whose save still holds it.
        var keys = new Dictionary<string, GameKey>();
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "|")
            {
                // The old store is simply dropped without being closed, as a kill would leave it.
                store = Open();
                continue;
            }

            var (name, score) = (step.Split('/')[0], int.Parse(step.Split('/')[1]));
            var torn = name.Split('~');
            // The first use of a name makes a key from the number of names so far, and later uses
            // find it again. The multiplier is odd, so different counts give different keys even
            // after the product wraps.
            var key = keys.TryGetValue(torn[0], out var known) ? known : keys[torn[0]] = new GameKey((ulong)(keys.Count + 1) * 0x9E3779B97F4A7C15UL);
            var game = new FinishedGame(Day, score, 1, 5, 0, 0, 30, null, key);
            if (torn.Length == 1)
            {
                store.Record(game);
            }
            else
            {
                // What a write stopped part-way leaves; the game itself was not counted.
                _ = store.Totals;
                // The slice keeps the first characters of the line and so loses its line feed. The
                // header is put in front when no file exists yet, because a first write begins
                // with it.
                File.AppendAllText(FilePath, (File.Exists(FilePath) ? "" : StatisticsStore.Header + "\n") + StatisticsStore.Line(game)[..int.Parse(torn[1])]);
            }
        }

        // One more restart, so the figures come from the file and not from what the last store
        // remembered.
        var final = Open().Totals;
        Assert.True(played == final.GamesPlayed, description);
        // Average times count gives the sum back, and rounding removes the floating-point error.
        // For "a/40 b/70 | a/40" this is 55 * 2 = 110: the second a adds nothing, although b came
        // between.
        Assert.Equal(totalScore, (long)Math.Round(final.AverageScore * final.GamesPlayed));
        // A torn line is expected after a kill and must not be reported as damage, which would set
        // the whole file aside.
        Assert.DoesNotContain(logLines.Lines, static line => line.Contains("is damaged", StringComparison.Ordinal));
        // Without a closing line feed the next game would be appended to the end of another line.
        Assert.EndsWith("\n", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_written_before_games_had_an_id_still_read_beside_new_ones()
    {
        // These games have no key, so their lines take the older form. The first two share seed 7
        // and count as one game with 80 points.
        var old = new[]
        {
            new FinishedGame(Day, 100, 2, 9, 1, 0, 30, 7),
            new FinishedGame(Day, 80, 1, 7, 0, 0, 25, 7),
            new FinishedGame(Day, 60, 1, 5, 0, 0, 20, null),
            new FinishedGame(Day, 50, 1, 5, 0, 0, 20, 9),
        };
        File.WriteAllText(FilePath, StatisticsStore.Header + "\n" + string.Concat(old.Select(StatisticsStore.Line)));
        // Nine fields are the date, seven numbers and the checksum. This makes sure that the lines
        // really lack a key, without which the test would prove nothing about old files.
        Assert.Equal(9, StatisticsStore.Line(old[0]).Split(' ').Length);

        // The game of the last old line, ended again by the new version after a kill.
        var store = Open();
        // The line before it has no key, so the equal seed 9 decides and this game replaces the
        // one with 50 points.
        store.Record(new FinishedGame(Day, 300, 4, 20, 1, 0, 60, 9, new GameKey(42)));
        // Seed 9 again, but now both games have keys and the keys differ, so this one counts
        // separately.
        store.Record(new FinishedGame(Day, 20, 0, 4, 0, 0, 10, 9, new GameKey(43)));

        // And once more, from a save whose empty save failed: counted already.
        store.Record(new FinishedGame(Day, 300, 4, 20, 1, 0, 60, 9, new GameKey(42)));
        var totals = Open().Totals;

        // The old rule after old lines: the same seed just after is the same game ended again.
        Assert.Equal(4, totals.GamesPlayed);
        Assert.Equal(300, totals.BestScore);
        // One game remains of each pair: 80 for seed 7, 60 without a seed, 300 instead of 50, and
        // 20, which makes 460 over four games.
        Assert.Equal(80 + 60 + 300 + 20, (int)Math.Round(totals.AverageScore * totals.GamesPlayed));
        // Recording key 42 again does not make it the latest game; key 43 stays last.
        Assert.Equal(new GameKey(43), totals.Last!.Value.Key);
        Assert.Empty(logLines.Lines);
    }

    // The immutable flag holds even for root: the fresh copy cannot replace the damaged file.
    [Fact]
    public void A_damaged_file_whose_fresh_copy_cannot_be_written_stays_whole_with_every_game()
    {
        var store = Open();
        foreach (var score in new[] { 100, 250, 400 })
        {
            store.Record(new FinishedGame(Day, score, 2, 10, 1, 0, 30, null, new GameKey((ulong)score)));
        }

        // Changing a digit without its checksum makes that one line unreadable and leaves the two
        // around it good.
        var damaged = File.ReadAllText(FilePath).Replace(" 250 ", " 950 ", StringComparison.Ordinal);
        File.WriteAllText(FilePath, damaged);
        // Setting the flag needs the chattr command and the right to use it. Where either is
        // missing, the test ends here.
        if (!SetImmutable(true))
        {
            return;
        }

        StatisticsStore stuck;
        try
        {
            stuck = Open();
            // The readable games count even though the file could not be replaced.
            Assert.Equal(2, stuck.Totals.GamesPlayed);
        }
        finally
        {
            // The flag has to go in any case, or Dispose could not delete the folder.
            SetImmutable(false);
        }

        Assert.Equal(damaged, File.ReadAllText(FilePath));
        // No copy was set aside, so the damaged file in its old place is still the one that holds
        // each line.
        Assert.Empty(AsideFiles());
        Assert.Contains("cannot be written afresh", Assert.Single(logLines.Lines), StringComparison.Ordinal);

        // Once it can be written, the next start sets it aside and keeps its readable games.
        Assert.Equal(2, Open().Totals.GamesPlayed);
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(AsideFiles())));
        // A further start reads the fresh file, so the two good games were copied into it and not
        // just held in memory.
        Assert.Equal(2, Open().Totals.GamesPlayed);
    }

    /// <summary>
    /// The sizes give a chart that is partly filled, exactly full, a little past full and far past
    /// it.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(GameStatistics.ChartGames)]
    [InlineData(GameStatistics.ChartGames + 7)]
    [InlineData(250)]
    public void The_chart_holds_the_last_scores_and_their_trailing_average(int games)
    {
        var statistics = new GameStatistics();
        // The scores go up and down while rising slowly, so a shifted or reversed chart would not
        // match: the first three are 0, 40 and 80.
        var all = Enumerable.Range(0, games).Select(static i => (i * 37 % 101) + (i * 3)).ToArray();
        for (var i = 0; i < games; i++)
        {
            // The index serves as the seed, so no game is taken for the previous one ended again.
            statistics.Add(new FinishedGame(Day, all[i], 0, 0, 0, 0, 0, i));
        }

        var scores = new int[GameStatistics.ChartGames];
        var averages = new float[GameStatistics.ChartGames];
        var shown = statistics.Chart(scores, averages);

        // The index of the oldest game still shown. With ChartGames + 7 games it is 7, and bar 0
        // belongs to game 7.
        var first = games - shown;
        Assert.Equal(Math.Min(games, GameStatistics.ChartGames), shown);
        Assert.Equal(all[first..], scores[..shown]);
        for (var i = 0; i < shown; i++)
        {
            var index = first + i;
            // The window ends at the bar's own game and reaches back AverageWindow games, or to
            // the first game if there are fewer. It may start before the first bar shown, so the
            // averages need scores that have already left the chart.
            var window = all[Math.Max(0, index - GameStatistics.AverageWindow + 1)..(index + 1)];
            Assert.Equal(window.Average(), averages[i], 3);
        }
    }

    [Fact]
    public void A_game_ended_again_replaces_the_latest_bar_of_a_full_chart()
    {
        var statistics = new GameStatistics();
        for (var i = 0; i < 80; i++)
        {
            statistics.Add(new FinishedGame(Day, i, 0, 0, 0, 0, 0, i));
        }

        // Seed 79 is also that of the last game added, so 1000 takes the place of its score.
        statistics.Add(new FinishedGame(Day, 1000, 0, 0, 0, 0, 0, 79));
        var scores = new int[GameStatistics.ChartGames];
        var shown = statistics.Chart(scores, new float[GameStatistics.ChartGames]);

        Assert.Equal(GameStatistics.ChartGames, shown);
        // The 50 bars hold games 30 to 78 and then the replaced score. Had the game been added as
        // a new one, the bars would have moved on and begun at 31.
        Assert.Equal([.. Enumerable.Range(30, 49), 1000], scores);
        Assert.Equal(80, statistics.GamesPlayed);
    }

    [Fact]
    public void Recorded_games_read_back_with_every_field_after_a_restart()
    {
        // The last two games share seed 0, which counts as a real seed, while null means that the
        // game has none.
        var games = new[]
        {
            new FinishedGame(Day, 1240, 18, 57, 3, 2, 312, 123456789),
            new FinishedGame(Day.AddMinutes(9), 36, 0, 9, 0, 0, 40, null),
            new FinishedGame(Day.AddMinutes(20), 480, 6, 30, 2, 5, 95, 0),
            new FinishedGame(Day.AddMinutes(31), 520, 7, 33, 2, 5, 130, 0),
        };
        var store = Open();
        foreach (var game in games)
        {
            store.Record(game);
        }

        var reopened = Open();

        Assert.StartsWith(StatisticsStore.Header + "\n", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.Equal(3, reopened.Totals.GamesPlayed);
        // The fourth game replaces the third but takes over its playing time, so the seconds are
        // 95 + 130 = 225.
        Assert.Equal(games[3] with { Seconds = 95 + 130 }, reopened.Totals.Last);
        Assert.Equal(1240, reopened.Totals.BestScore);
        // The replaced game's 6 lines are not counted: 18 + 0 + 7 = 25.
        Assert.Equal(25, reopened.Totals.TotalLines);
        // The file still has four lines, one for each call of Record. Games are merged while
        // reading, not by rewriting what was stored. ReadLines strips the line feed, so it is put
        // back for the comparison.
        Assert.Equal(games.Select(StatisticsStore.Line), File.ReadLines(FilePath).Skip(1).Select(static line => line + "\n"));
        Assert.Empty(logLines.Lines);
    }

    /// <summary>
    /// One character leaves barely a trace of the line; twenty reach just past the date and time.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void A_last_line_cut_short_by_a_kill_is_dropped_and_the_next_game_starts_a_line_of_its_own(int keptCharacters)
    {
        var store = Open();
        store.Record(new FinishedGame(Day, 300, 4, 20, 1, 0, 60, 8));
        File.AppendAllText(FilePath, StatisticsStore.Line(new FinishedGame(Day, 999, 9, 9, 9, 0, 9, 9))[..keptCharacters]);

        // This start meets the unfinished line and has to clear it before the next game is added.
        var afterKill = Open();
        afterKill.Record(new FinishedGame(Day, 410, 5, 25, 2, 0, 70, 10));
        var later = Open();

        // The start after that logs nothing, so the remains are gone from the file and were not
        // just skipped.
        Assert.Contains("unfinished last line", Assert.Single(logLines.Lines), StringComparison.Ordinal);
        Assert.Equal(2, afterKill.Totals.GamesPlayed);
        Assert.Equal(2, later.Totals.GamesPlayed);
        Assert.Equal(410, later.Totals.Last!.Value.Score);
        // An unfinished last line is no reason to set the file aside.
        Assert.Empty(AsideFiles());
    }

    [Fact]
    public void A_file_whose_header_was_cut_short_starts_again_empty()
    {
        // Six characters without a line feed are what a kill during the very first write could
        // leave.
        File.WriteAllText(FilePath, StatisticsStore.Header[..6]);

        var store = Open();
        store.Record(new FinishedGame(Day, 77, 1, 8, 0, 0, 20, 3));

        Assert.Equal(1, Open().Totals.GamesPlayed);
        Assert.Single(logLines.Lines);
    }

    /// <summary>
    /// Each entry gives a change to the file's text and the number of the three games that still
    /// read afterwards. A foreign header makes the whole file unreadable, whereas noise or a blank
    /// line costs no game but still counts as damage.
    /// </summary>
    public static TheoryData<string, Func<string, string>, int> Damage => new()
    {
        { "a digit changed in the middle", text => text.Replace(" 250 ", " 950 ", StringComparison.Ordinal), 2 },
        { "a line of noise in the middle", text => text.Insert(text.IndexOf('\n', StringComparison.Ordinal) + 1, "#~!garbage\n"), 3 },
        { "a blank line", text => text + "\n", 3 },
        { "the header of another kind", text => "velmora statistics 9" + text[text.IndexOf('\n', StringComparison.Ordinal)..], 0 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_kept_aside_logged_once_and_its_readable_games_go_on(string description, Func<string, string> damage, int readable)
    {
        var store = Open();
        foreach (var score in new[] { 100, 250, 400 })
        {
            // The score doubles as the seed, so the three games stay separate.
            store.Record(new FinishedGame(Day, score, 2, 10, 1, 0, 30, score));
        }

        var damaged = damage(File.ReadAllText(FilePath));
        File.WriteAllText(FilePath, damaged);

        var reopened = Open();
        // Recording after the damage shows that the store goes on with a file it can write to.
        reopened.Record(new FinishedGame(Day, 60, 1, 5, 0, 0, 15, 60));

        Assert.True(Assert.Single(logLines.Lines).Contains("is damaged", StringComparison.Ordinal), description);
        // The copy holds the damaged text in full, including the lines that could not be read.
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(AsideFiles())));
        Assert.Equal(readable + 1, reopened.Totals.GamesPlayed);
        Assert.Equal(readable + 1, Open().Totals.GamesPlayed);
        // Opening the file once more logged nothing, so the fresh one is whole.
        Assert.Single(logLines.Lines);
    }

    [Theory]
    [InlineData("not UTF-8")]
    [InlineData("a directory")]
    public void Something_unreadable_in_the_files_place_is_kept_aside_and_a_new_file_starts(string kind)
    {
        if (kind == "a directory")
        {
            Directory.CreateDirectory(FilePath);
        }
        else
        {
            // In UTF-8 the byte 0xC3 has to be followed by a continuation byte, and 0x28 is none.
            // The header before it is correct, so the bad bytes alone make the file unreadable.
            File.WriteAllBytes(FilePath, [.. Encoding.ASCII.GetBytes(StatisticsStore.Header + "\n"), 0xC3, 0x28, (byte)'\n']);
        }

        var store = Open();
        store.Record(new FinishedGame(Day, 60, 1, 5, 0, 0, 15, 60));

        Assert.Single(logLines.Lines);
        Assert.Single(AsideFiles());
        Assert.Equal(1, Open().Totals.GamesPlayed);
    }

    [Fact]
    public void A_game_that_cannot_be_written_is_logged_and_still_counted()
    {
        var store = Open();
        // The folder disappears after the store was opened, so the failure falls on the write and
        // not on the start.
        folder.Delete(recursive: true);

        store.Record(new FinishedGame(Day, 60, 1, 5, 0, 0, 15, 60));

        Assert.Equal(1, store.Totals.GamesPlayed);
        Assert.Contains("cannot be written", Assert.Single(logLines.Lines), StringComparison.Ordinal);
        // Dispose deletes the folder and would throw if it were missing.
        folder.Create();
    }

    /// <summary>
    /// Lines are given without their line feed, as Parse expects them. The negative score carries a
    /// correct checksum, so it has to be refused for its value; the changed date keeps the old
    /// checksum and names a month 13.
    /// </summary>
    public static TheoryData<string, string> Lines => new()
    {
        { "a field short", "2026-12-24T18:00:00 10 1 2 0 0 5 7" },
        { "a checksum that does not match", "2026-12-24T18:00:00 10 1 2 0 0 5 7 00000000" },
        { "a field too many", StatisticsStore.Line(new FinishedGame(Day, 10, 1, 2, 0, 0, 5, 7)).Replace(" 7 ", " 7 7 ", StringComparison.Ordinal).TrimEnd('\n') },
        { "a negative score, checksum and all", StatisticsStore.Line(new FinishedGame(Day, -10, 1, 2, 0, 0, 5, 7)).TrimEnd('\n') },
        { "the date changed after writing", StatisticsStore.Line(new FinishedGame(Day, 10, 1, 2, 0, 0, 5, 7)).Replace("12-24", "13-24", StringComparison.Ordinal).TrimEnd('\n') },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_that_is_not_whole_or_not_as_written_does_not_read(string description, string line)
    {
        Assert.True(StatisticsStore.Parse(line) is null, description);
        // A sound line of the same game does read, so the refusals above come from the faults and
        // not from the date or the form.
        Assert.NotNull(StatisticsStore.Parse(StatisticsStore.Line(new FinishedGame(Day, 10, 1, 2, 0, 0, 5, 7)).TrimEnd('\n')));
    }

    /// <summary>
    /// Sets or clears the immutable flag on the statistics file and tells whether that worked. The
    /// file must exist by then.
    /// </summary>
    private bool SetImmutable(bool on)
    {
        try
        {
            // The arguments are passed as a list, so a path with spaces needs no quoting.
            // Redirecting the error stream keeps a refusal out of the test output.
            using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [on ? "+i" : "-i", FilePath]) { RedirectStandardError = true });
            chattr!.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Start throws this exception when the command does not exist, as on other systems;
            // that is treated like a refusal.
            return false;
        }
    }

    private StatisticsStore Open() => StatisticsStore.Open(folder.FullName, log, new FixedWallClock(Day));

    /// <summary>
    /// Looks for directories as well as files, because a directory found in the file's place is
    /// also set aside under such a name.
    /// </summary>
    private string[] AsideFiles() => Directory.GetFileSystemEntries(folder.FullName, StatisticsStore.FileName + ".bad-*");

    /// <summary>
    /// Turns the short "score/lines/seed" form into games; the fields it does not mention get fixed
    /// values that the checked figures do not use.
    /// </summary>
    private static IEnumerable<FinishedGame> Games(string games) =>
        games.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(static game =>
        {
            var parts = game.Split('/');
            return new FinishedGame(Day, int.Parse(parts[0]), int.Parse(parts[1]), 1, 0, 0, 10, parts[2] == "-" ? null : int.Parse(parts[2]));
        });
}
