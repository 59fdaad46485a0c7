using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Velmora.Engine.Storage;
using Velmora.Language;
using Velmora.Platform;

namespace Velmora.Data;

/// <summary>
/// The player's own options, kept apart from the saved record: the two volumes in percent, the
/// fullscreen window, colour-blind symbols on the blocks, reduced motion, the daily reminders,
/// the adverts and the language.
/// The sound switch is not here; it stays the record's <c>isSoundOn</c>.
/// </summary>
public sealed class PlayerSettings
{
    public const int FullVolume = 100;

    /// <summary>Percent of the music's full volume; silent unless the player raises it.</summary>
    public int MusicVolume { get; set; }

    /// <summary>Percent of the sound effects' full volume.</summary>
    public int EffectsVolume { get; set; } = FullVolume;

    public bool Fullscreen { get; set; }

    /// <summary>Off: no advert is requested or shown.</summary>
    public bool Adverts { get; set; } = true;

    /// <summary>Every block colour also carries its own symbol.</summary>
    public bool ColourBlindSymbols { get; set; }

    /// <summary>No bursts, flying stars or popping panels; the rules and their timings stay as they are.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The daily reminders; <c>--no-reminders</c> switches them off here, so that it lasts.</summary>
    public bool Reminders { get; set; } = true;

    /// <summary>The language of the texts: "system" follows the system's, else a language code of <see cref="GameText.Languages"/>.</summary>
    public string Language { get; set; } = GameText.SystemChoice;

    /// <summary>
    /// The UTC day (YYYY-MM-DD) whose daily challenge was last reported, so that a later try that
    /// day is known not to count; empty before the first.
    /// </summary>
    public string DailyReportedDay { get; set; } = "";

    /// <summary>The UTC day of <paramref name="now"/> (the machine's time) as <see cref="DailyReportedDay"/> writes it.</summary>
    public static string DayOf(DateTime now) => now.ToUniversalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A volume read from a file, brought into 0 to 100.</summary>
    public static int ClampVolume(int percent) => Math.Clamp(percent, 0, FullVolume);
}

/// <summary>
/// The file of <see cref="PlayerSettings"/> in the data folder. Every change is written whole
/// and atomically; a missing file gives the defaults, a damaged one the defaults for what cannot
/// be read, with one log line. A file the player may not read is left as it is and raises
/// <see cref="UnreadableFileException"/>.
/// </summary>
public sealed class PlayerSettingsStore
{
    public const string FileName = "player-settings.json";

    /// <summary>The largest file read: a real one holds under a hundred bytes.</summary>
    public const long MaxFileBytes = 64 << 10;

    private readonly Log log;

    private PlayerSettingsStore(string path, Log log, PlayerSettings current)
    {
        FilePath = path;
        this.log = log;
        Current = current;
    }

    /// <summary>Raised after a change has been applied and written.</summary>
    public event Action<PlayerSettings>? Changed;

    public string FilePath { get; }

    public PlayerSettings Current { get; }

    /// <summary>Settings that are kept in memory only, for screens built without a data folder.</summary>
    public static PlayerSettingsStore InMemory(PlayerSettings? settings = null) => new("", new Log(), settings ?? new PlayerSettings());

    /// <summary>Reads the settings of <paramref name="folder"/>, through <paramref name="open"/> when given.</summary>
    public static PlayerSettingsStore Load(string folder, Log log, StoredFile.Opener? open = null)
    {
        var path = Path.Combine(folder, FileName);
        AtomicFile.DeleteLeftovers(path);
        return new PlayerSettingsStore(path, log, Read(path, log, open));
    }

    /// <summary>Applies <paramref name="change"/>, writes the file and tells the listeners.</summary>
    public void Change(Action<PlayerSettings> change)
    {
        change(Current);
        Save();
        Changed?.Invoke(Current);
    }

    /// <summary>Writes the file; a failure is logged and the settings stay in force for this run.</summary>
    public void Save()
    {
        if (FilePath.Length == 0)
        {
            return;
        }

        try
        {
            AtomicFile.Write(FilePath, RecordJson.WriteUtf8(Current, PlayerSettingsJsonContext.Default.PlayerSettings));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Error($"player settings: cannot write {FilePath} ({error.Message}); they hold until the game closes");
        }
    }

    private static PlayerSettings Read(string path, Log log, StoredFile.Opener? open)
    {
        byte[]? bytes;
        try
        {
            bytes = StoredFile.ReadWhole(path, MaxFileBytes, open);
        }
        catch (UnusableFileException error)
        {
            KeepAside(path, error.Reason, log);
            return new PlayerSettings();
        }
        catch (IOException error)
        {
            KeepAside(path, error.Message, log);
            return new PlayerSettings();
        }

        if (bytes is null)
        {
            return new PlayerSettings();
        }

        if (!Utf8.IsValid(bytes))
        {
            KeepAside(path, "is not valid UTF-8", log);
            return new PlayerSettings();
        }

        if (!RecordJson.TryReadKeepingSoundFields(Encoding.UTF8.GetString(bytes), PlayerSettingsJsonContext.Default.PlayerSettings, out var settings, out var dropped, out var failure))
        {
            KeepAside(path, $"cannot be read ({failure})", log);
            return new PlayerSettings();
        }

        if (dropped.Count > 0)
        {
            log.Error($"player settings: {path}: {string.Join(", ", dropped)} dropped; their defaults are used");
        }

        settings.MusicVolume = PlayerSettings.ClampVolume(settings.MusicVolume);
        settings.EffectsVolume = PlayerSettings.ClampVolume(settings.EffectsVolume);
        if (settings.Language != GameText.SystemChoice && !GameText.Languages.Contains(settings.Language))
        {
            log.Error($"player settings: {path}: no language \"{settings.Language}\"; following the system's");
            settings.Language = GameText.SystemChoice;
        }

        // An edited day counts as none: the next daily challenge is taken to count, and the service judges.
        if (settings.DailyReportedDay is not { } day || (day.Length > 0 && !DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)))
        {
            log.Error($"player settings: {path}: no day \"{settings.DailyReportedDay}\" for the daily challenge; taken as none");
            settings.DailyReportedDay = "";
        }

        return settings;
    }

    // A damaged file is kept for the player to look at, and the next change writes a fresh one in its place.
    private static void KeepAside(string path, string fault, Log log)
    {
        try
        {
            log.Error($"player settings: {path} {fault}; kept as {StoredFile.MoveAside(path, DateTime.Now)}, using the defaults");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Error($"player settings: {path} {fault} and cannot be moved aside ({error.Message}); using the defaults");
        }
    }
}

// The file spells its keys in camelCase, like the game's other files of its own.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PlayerSettings))]
internal sealed partial class PlayerSettingsJsonContext : JsonSerializerContext;
