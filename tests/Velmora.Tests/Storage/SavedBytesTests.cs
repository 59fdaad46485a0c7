using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Autoplay;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Session;
using Velmora.Tests.Data;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Storage;

/// <summary>
/// The saves write through buffers kept from save to save; what they store must stay byte for
/// byte what the writers before them stored (a serialised dictionary pair, the record's JSON
/// text as Base64, its digest), so that old saves and old readers go on as they were.
/// </summary>
public sealed class SavedBytesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-saved-bytes-").FullName;
    private readonly Log log = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Values that the writer escapes (Base64's '+', markup, quotes, controls, non-ASCII, a
    // surrogate pair), set as strings and as copied text, deleted and added again (the order the
    // file lists them in), switched between kinds, and a long value followed by a shorter one.
    [Fact]
    public void PreferencesFileIsTheDictionariesAsTheSerializerWroteThem()
    {
        var preferences = new FilePreferences(folder, log, clock: new FixedWallClock(SaveFixture.Start));
        var strings = new Dictionary<string, string>();
        var integers = new Dictionary<string, int>();
        void Text(string key, string value, bool copied)
        {
            if (copied)
            {
                preferences.SetString(key, value.AsSpan());
            }
            else
            {
                preferences.SetString(key, value);
            }

            integers.Remove(key);
            strings[key] = value;
        }

        void Number(string key, int value)
        {
            preferences.SetInt(key, value);
            strings.Remove(key);
            integers[key] = value;
        }

        void Delete(string key)
        {
            preferences.DeleteKey(key);
            strings.Remove(key);
            integers.Remove(key);
        }

        void Same()
        {
            Assert.True(preferences.Flush());
            var before = JsonSerializer.SerializeToUtf8Bytes(new PreviousFile { strings = strings, integers = integers }, PreviousFileContext.Default.PreviousFile);
            Assert.Equal(Encoding.UTF8.GetString(before), File.ReadAllText(preferences.FilePath));
            Assert.Equal(before, File.ReadAllBytes(preferences.FilePath));
        }

        Same();

        // Every printable ASCII character and its neighbours, each in a value of its own: the
        // store quotes the ones the writer leaves as they are itself.
        for (var c = (char)0x1F; c <= 0x80; c++)
        {
            Text("ascii" + (int)c, "a" + c + "b", copied: true);
        }

        Same();
        Text("dataSave", "eyJh+/==" + new string('Q', 5000), copied: true);
        Text("Data_Hash", "0123456789abcdef0123456789abcdef", copied: true);
        Text("quoted", "\"line\"\nnext\t<b>&'` é 漢 😺 \u0001", copied: false);
        Number("ratePopup", -3);
        Number("max", int.MaxValue);
        Same();
        Delete("Data_Hash");
        Text("statisticsKey", "00ff00ff00ff00ff", copied: true);
        Text("Data_Hash", "fedcba9876543210fedcba9876543210", copied: true);
        Text("dataSave", "c2hvcnQ=", copied: true);
        Text("ratePopup", "was a number", copied: true);
        Number("quoted", 7);
        Text("empty", "", copied: true);
        Same();
        Text("dataSave", "c2hvcnQ=", copied: false);
        Text("statisticsKey", "00ff00ff00ff00fe", copied: true);
        Same();
    }

    // Real records, saved in turn on one manager, so each save reuses what the one before left:
    // a fresh record, a game in progress, a longer one (best and stars up), a shorter one again.
    [Fact]
    public void RecordAndDigestAreStoredAsTheyWereBefore()
    {
        var preferences = new FilePreferences(folder, log, clock: new FixedWallClock(SaveFixture.Start));
        var fixture = new SaveFixture(preferences);
        fixture.Load();
        Assert.Equal(PreviousWriter(fixture), File.ReadAllBytes(preferences.FilePath));

        fixture.StoreBase64(SaveFixture.GameJson());
        var game = new SaveFixture(preferences);
        game.Load();
        var record = game.Manager.dataSave;
        foreach (var change in new Action[]
        {
            () => { },
            () => (record.bestScore, record.Star, record.currentScore) = (-2_000_000_000, int.MaxValue, 1_234_567),
            () => (record.bestScore, record.Star, record.currentScore, record.LstCharacterActive) = (0, 0, 0, DataSaveModule.NewCharacterList()),
        })
        {
            change();
            game.Clock.Now = game.Clock.Now.AddMinutes(7);
            game.Manager.Save();
            Assert.Equal(PreviousWriter(game), File.ReadAllBytes(preferences.FilePath));
        }
    }

    // The bot plays past the guided game into recorded ones: at every save the game's record and
    // key are stored as the Base64 of its bytes and its 16 digits, as before, while the record grows.
    [Fact]
    public void GameRecordAndKeyAreStoredAsTheyWereBefore()
    {
        var world = new GameWorld(seed: 3);
        var screen = PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics });
        AutoplayPilot.Attach(world.Engine, screen, AutoplayPace.Fast, 3);
        var checkedMoves = new HashSet<int>();
        for (var step = 0; step < 400 && checkedMoves.Count < 30; step++)
        {
            world.Step(97);
            // The save follows its drop by a few frames: compare once it has caught up.
            if (screen.session.Record is { } record && world.Preferences.HasKey(GameSession.GameRecordKey)
                && GameRecord.FromBase64(world.Preferences.GetString(GameSession.GameRecordKey)) is { } stored
                && stored.Moves.Count == record.Moves.Count && stored.FinalScore == record.FinalScore)
            {
                Assert.Equal(Convert.ToBase64String(PreviousBytes(record)), world.Preferences.GetString(GameSession.GameRecordKey));
                Assert.Equal(screen.session.Key.Value.ToString("x16", CultureInfo.InvariantCulture), world.Preferences.GetString(GameSession.StatisticsKey));
                checkedMoves.Add(record.Moves.Count);
            }
        }

        Assert.True(checkedMoves.Count >= 30);
    }

    // The binary form as the writer before this one laid it out, byte by byte into a list.
    private static byte[] PreviousBytes(GameRecord record)
    {
        var bytes = new List<byte>();
        bytes.AddRange(BitConverter.GetBytes(record.Start == RecordStart.EmptyBoard ? 0x31524756u : 0x32524756u));
        bytes.AddRange(BitConverter.GetBytes(record.Seed));
        bytes.AddRange(BitConverter.GetBytes(record.RulesVersion));
        bytes.AddRange(BitConverter.GetBytes(record.FinalScore));
        if (record.Start != RecordStart.EmptyBoard)
        {
            bytes.Add((byte)record.Start);
        }

        foreach (var move in record.Moves)
        {
            if (move.Clearing != 0)
            {
                bytes.Add(3 << 6);
                bytes.AddRange(BitConverter.GetBytes(move.Clearing));
            }

            bytes.Add((byte)((move.Slot << 6) | (move.X << 3) | move.Y));
        }

        return [.. bytes];
    }

    // The file the writers before this one made of the manager's record: the hash, then the
    // record, in the order the first save added them.
    private static byte[] PreviousWriter(SaveFixture fixture)
    {
        var record = fixture.Manager.dataSave;
        var json = RecordJson.Write(record, SaveJsonContext.Default.DataSaveModule);
        var strings = new Dictionary<string, string>
        {
            [GameManager.DataHashKey] = GameManager.Md5Sum(json + record.bestScore.ToString(CultureInfo.InvariantCulture)),
            [GameManager.DataSaveKey] = Convert.ToBase64String(Encoding.UTF8.GetBytes(json)),
        };
        Assert.Equal(json, fixture.StoredJson);
        return JsonSerializer.SerializeToUtf8Bytes(new PreviousFile { strings = strings, integers = [] }, PreviousFileContext.Default.PreviousFile);
    }
}

/// <summary>The preferences file as the serializer wrote it before the store wrote it itself.</summary>
internal sealed class PreviousFile
{
    public Dictionary<string, string> strings = [];
    public Dictionary<string, int> integers = [];
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PreviousFile))]
internal sealed partial class PreviousFileContext : JsonSerializerContext;
