using System.Text;
using System.Text.RegularExpressions;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Pieces;
using Velmora.Platform;

namespace Velmora.Tests.Data;

/// <summary>
/// A game manager on a memory store, a fixed clock and a recording log, with a catalogue of
/// <see cref="BlockCount"/> empty shapes. Puts the shared static data back when disposed.
/// </summary>
internal sealed class SaveFixture
{
    public const int BlockCount = 96;

    public static readonly DateTime Start = new(2024, 5, 17, 9, 30, 0);

    public SaveFixture(IPreferences? preferences = null)
    {
        Preferences = preferences ?? new MemoryPreferences();
        var log = new Log();
        log.AddSink(LogSink);
        var application = new ApplicationInfo("test.velmora", "Velmora", "en", PlatformKind.Linux, Path.GetTempPath(), new RecordingUrlOpener());
        Engine = new EngineContext(new EngineSetup(log, application, new AssetStore(AppContext.BaseDirectory), Preferences, new RecordingAudioDevice(), new GameRandom(1), 1080, 1920, Clock));
        Manager = new GameManager(Engine);
        Manager.Catalogue = new PieceCatalogue([.. Enumerable.Range(0, BlockCount).Select(_ => new int[5, 5])]);
        Manager.dataSave = new DataSaveModule();
    }

    public IPreferences Preferences { get; }

    public RecordingLogSink LogSink { get; } = new();

    public FixedWallClock Clock { get; } = new(Start);

    public EngineContext Engine { get; }

    public GameManager Manager { get; }

    /// <summary>The JSON text behind the stored Base64 value.</summary>
    public string StoredJson => Encoding.UTF8.GetString(Convert.FromBase64String(Preferences.GetString(GameManager.DataSaveKey)));

    /// <summary>The stored form of a fresh record made at <paramref name="created"/> and last saved at <paramref name="saved"/>.</summary>
    public static string FreshJson(DateTime created, DateTime saved) =>
        "{\"currentScore\":0,\"bestScore\":0," +
        "\"board\":[" + Zeros(64) + "],\"boardColor\":[" + Zeros(64) + "]," +
        "\"startIds\":[-1,-1,-1],\"startBlockColor\":[-1,-1,-1],\"startBlockVisible\":[1,1,1]," +
        "\"isSoundOn\":true,\"isMusicOn\":true,\"isLoginedGoogle\":false,\"isRate\":false," +
        $"\"date\":{created.Ticks},\"todayDate\":{saved.Ticks},\"numBlockInDayCount\":{saved.Ticks}," +
        "\"IsNotToturial\":false,\"IdCharacter\":0,\"Star\":0," +
        "\"LstCharacterActive\":[true,false,false,false,false,false]}";

    /// <summary>
    /// The stored form of a game in progress: score 37 of best 250, the board below (a digit is
    /// the colour of a filled cell), start slots 0 and 2 still to place, 12 stars, character 2.
    /// </summary>
    public static string GameJson() => GameJson(
    [
        "........",
        "........",
        "........",
        "...6....",
        "........",
        "........",
        "........",
        "24......",
    ]);

    /// <summary>The game of <see cref="GameJson()"/> on another board, given as eight rows (a digit is the colour of a filled cell).</summary>
    public static string GameJson(string[] rows)
    {
        var board = new int[64];
        var boardColor = new int[64];
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                if (rows[y][x] != '.')
                {
                    board[(8 * x) + y] = 1;
                    boardColor[(8 * x) + y] = rows[y][x] - '0';
                }
            }
        }

        return "{\"currentScore\":37,\"bestScore\":250," +
            "\"board\":[" + string.Join(",", board) + "],\"boardColor\":[" + string.Join(",", boardColor) + "]," +
            "\"startIds\":[5,40,95],\"startBlockColor\":[0,3,5],\"startBlockVisible\":[1,0,1]," +
            "\"isSoundOn\":false,\"isMusicOn\":true,\"isLoginedGoogle\":true,\"isRate\":true," +
            "\"date\":638500000000000000,\"todayDate\":638510000000000000,\"numBlockInDayCount\":638510000000000250," +
            "\"IsNotToturial\":true,\"IdCharacter\":2,\"Star\":12," +
            "\"LstCharacterActive\":[true,false,true,false,false,true]}";
    }

    /// <summary><paramref name="json"/> with the value of <paramref name="key"/> replaced, or the key removed when <paramref name="value"/> is null.</summary>
    public static string With(string json, string key, string? value)
    {
        var pattern = new Regex("\"" + key + "\":(\\[[^\\]]*\\]|[^,}]*)" + (value is null ? ",?" : ""));
        Assert.Single(pattern.Matches(json));
        return pattern.Replace(json, value is null ? "" : "\"" + key + "\":" + value);
    }

    /// <summary>The record's JSON text with the save stamps blanked, to compare records saved at different times.</summary>
    public static string Unstamped(string json) => With(With(json, "todayDate", "0"), "numBlockInDayCount", "0");

    public static string Base64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    public void StoreBase64(string json) => Preferences.SetString(GameManager.DataSaveKey, Base64(json));

    public void StorePlain(string json) => Preferences.SetString(GameManager.DataSaveKey, json);

    public DataSaveModule Load()
    {
        Manager.LoadDataSaved();
        return Manager.dataSave;
    }

    private static string Zeros(int count) => string.Join(",", Enumerable.Repeat("0", count));
}
