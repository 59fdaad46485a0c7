/*
 * Runs PlayerSettingsStore against a real temporary folder, created for each test and deleted by
 * Dispose. A test usually puts something at FilePath, calls Load as a game start would, and then
 * looks at Current, the log and what is left in the folder. A second Load on the same folder
 * stands for the next start and proves what really reached the disk. The cases run from a missing
 * file through damaged content and single bad values to a folder that refuses the write.
 */
using System.Text;
using Velmora.Data;
using Velmora.Platform;

namespace Velmora.Tests.Data;

public sealed class PlayerSettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-settings-").FullName;
    private readonly RecordingLogSink logSink = new();
    private readonly Log log = new();

    public PlayerSettingsStoreTests() => log.AddSink(logSink);

    private string FilePath => Path.Combine(folder, PlayerSettingsStore.FileName);

    /// <summary>
    /// The filter runs again at each enumeration, so it also sees lines logged after an earlier
    /// use.
    /// </summary>
    private IEnumerable<string> Errors => logSink.Lines.Where(static line => line.StartsWith("ERROR", StringComparison.Ordinal));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Without_a_file_the_defaults_hold_and_nothing_is_logged_or_written()
    {
        var settings = PlayerSettingsStore.Load(folder, log).Current;

        AssertDefaults(settings);
        Assert.Empty(logSink.Lines);
        // Loading alone must not create a file; writing waits for the first change.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    [Fact]
    public void A_change_is_written_whole_and_read_back_by_the_next_start()
    {
        var store = PlayerSettingsStore.Load(folder, log);
        var heard = new List<PlayerSettings>();
        // The handler has to be attached before Change, because the list is meant to catch the
        // call made during it.
        store.Changed += heard.Add;

        // Each value is picked to be told apart after reading back, and the two volumes differ so
        // that swapping them would show.
        store.Change(static s =>
        {
            s.MusicVolume = 60;
            s.EffectsVolume = 20;
            s.Fullscreen = true;
            s.ColourBlindSymbols = true;
            s.ReducedMotion = true;
            s.Reminders = false;
        });

        // One change raises the event once, with the settings that are now current.
        Assert.Equal([store.Current], heard);
        // The settings file is the sole entry left, so no temporary file from the write stays
        // behind.
        Assert.Equal([FilePath], Directory.EnumerateFileSystemEntries(folder));
        var again = PlayerSettingsStore.Load(folder, log).Current;
        Assert.Equal((60, 20, true, true, true, false), (again.MusicVolume, again.EffectsVolume, again.Fullscreen, again.ColourBlindSymbols, again.ReducedMotion, again.Reminders));
        Assert.Empty(logSink.Lines);
    }

    /// <summary>
    /// The samples cover empty and blank text, JSON cut off part-way, text that is not JSON, valid
    /// JSON whose root is not an object, and two objects in a row. The last one shows that a
    /// readable beginning is not enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"musicVolume\":60,\"reducedMo")]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[true,false]")]
    [InlineData("42")]
    [InlineData("\"reducedMotion\"")]
    [InlineData("{\"reducedMotion\":true}{\"fullscreen\":true}")]
    public void An_unreadable_file_gives_the_defaults_with_one_log_line_and_is_kept_aside(string content)
    {
        File.WriteAllText(FilePath, content);

        var store = PlayerSettingsStore.Load(folder, log);
        AssertDefaults(store.Current);
        var line = Assert.Single(Errors);
        Assert.Contains(FilePath, line, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(folder, PlayerSettingsStore.FileName + ".bad-*"));
        // The log line has to name both the settings file and the copy, so that a player's damaged
        // file can be found again.
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(aside));

        // The next change writes a fresh file and leaves the damaged one alone.
        store.Change(static settings => settings.ReducedMotion = true);
        Assert.True(PlayerSettingsStore.Load(folder, log).Current.ReducedMotion);
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_give_the_defaults_with_one_log_line()
    {
        // The bytes 0xFF and 0xFE cannot occur in UTF-8, so decoding fails before the braces
        // around them matter.
        File.WriteAllBytes(FilePath, [(byte)'{', 0xFF, 0xFE, (byte)'}']);

        AssertDefaults(PlayerSettingsStore.Load(folder, log).Current);
        Assert.Contains("UTF-8", Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_or_a_huge_file_in_its_place_gives_the_defaults_with_one_log_line_each()
    {
        Directory.CreateDirectory(FilePath);
        AssertDefaults(PlayerSettingsStore.Load(folder, log).Current);
        // Load moves the directory out of the way, which is what lets a file be written at the
        // same path next.
        Assert.False(Directory.Exists(FilePath));
        // The spaces alone are as long as the limit, so the text around them pushes the file over
        // it.
        File.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes("{\"reducedMotion\":true," + new string(' ', (int)PlayerSettingsStore.MaxFileBytes) + "}"));
        AssertDefaults(PlayerSettingsStore.Load(folder, log).Current);

        // The order matters: the first load complains about the directory, the second about the
        // size.
        Assert.Collection(
            Errors,
            static line => Assert.Contains("directory", line, StringComparison.Ordinal),
            static line => Assert.Contains("more than", line, StringComparison.Ordinal));
    }

    // A value of the wrong kind loses only its own setting; the others stay as the player set them.
    [Theory]
    [InlineData("{\"musicVolume\":\"loud\",\"reducedMotion\":true}", "musicVolume")]
    [InlineData("{\"musicVolume\":60,\"reducedMotion\":\"yes\"}", "reducedMotion")]
    [InlineData("{\"musicVolume\":60,\"reducedMotion\":true,\"reminders\":null}", "reminders")]
    [InlineData("{\"musicVolume\":60,\"reducedMotion\":true,\"effectsVolume\":1e40}", "effectsVolume")]
    public void A_value_of_the_wrong_kind_falls_back_alone_with_one_log_line(string content, string key)
    {
        File.WriteAllText(FilePath, content);

        var settings = PlayerSettingsStore.Load(folder, log).Current;

        var defaults = new PlayerSettings();
        Assert.Equal(key == "musicVolume" ? defaults.MusicVolume : 60, settings.MusicVolume);
        // The file says true in the other three cases, so false here means that the setting fell
        // back because its own value was a string.
        Assert.Equal(key != "reducedMotion", settings.ReducedMotion);
        // In these cases reminders is either missing or null, and effectsVolume is missing or too
        // large for an int, so both end at their defaults.
        Assert.Equal(defaults.Reminders, settings.Reminders);
        Assert.Equal(defaults.EffectsVolume, settings.EffectsVolume);
        Assert.Contains(key, Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-20, 0)]
    [InlineData(0, 0)]
    [InlineData(40, 40)]
    [InlineData(100, 100)]
    [InlineData(250, 100)]
    [InlineData(int.MaxValue, 100)]
    public void Volumes_are_brought_into_zero_to_a_hundred(int written, int read)
    {
        // Both volumes get the same number, so one row checks the limits of each: -20 reads as 0
        // and 250 as 100. Unlike a value of the wrong kind, a number out of range is corrected
        // without a log line.
        File.WriteAllText(FilePath, $"{{\"musicVolume\":{written},\"effectsVolume\":{written}}}");

        var settings = PlayerSettingsStore.Load(folder, log).Current;

        Assert.Equal((read, read), (settings.MusicVolume, settings.EffectsVolume));
        Assert.Empty(logSink.Lines);
    }

    [Fact]
    public void A_folder_that_takes_no_writes_logs_the_failure_and_keeps_the_change_for_the_run()
    {
        var store = PlayerSettingsStore.Load(folder, log);
        // A directory at the file's path makes the write fail whatever rights the user has. It is
        // created after Load, because Load would have moved it aside.
        Directory.CreateDirectory(FilePath);

        store.Change(static s => s.ReducedMotion = true);

        Assert.True(store.Current.ReducedMotion);
        Assert.Contains(FilePath, Assert.Single(Errors), StringComparison.Ordinal);
        // The failed write leaves the blocking directory where it was and no half-written file
        // next to it.
        Assert.Equal([FilePath], Directory.EnumerateFileSystemEntries(folder));
    }

    /// <summary>
    /// Compares with a new PlayerSettings instead of fixed values, so changing a default needs no
    /// change here.
    /// </summary>
    private static void AssertDefaults(PlayerSettings settings)
    {
        var defaults = new PlayerSettings();
        Assert.Equal(
            (defaults.MusicVolume, defaults.EffectsVolume, defaults.Fullscreen, defaults.ColourBlindSymbols, defaults.ReducedMotion, defaults.Reminders),
            (settings.MusicVolume, settings.EffectsVolume, settings.Fullscreen, settings.ColourBlindSymbols, settings.ReducedMotion, settings.Reminders));
    }
}
