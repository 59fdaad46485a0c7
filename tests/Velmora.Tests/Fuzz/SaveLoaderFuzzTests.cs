/*
 * Generates damaged saved games by family and checks what the loader makes of each. Makers maps a
 * family's name to a function that builds one input; the theory runs once per name and passes
 * every input through LoadAndCheck. That method loads it in a new fixture, asks WhyNotPlayable
 * about the record, counts the log lines and names the outcome. A few inputs that did not end in a
 * fresh record also start the real play screen, which shows whether the rules in WhyNotPlayable
 * are enough in practice.
 */
using System.Text;
using Velmora.Autoplay;
using Velmora.Data;
using Velmora.Services;
using Velmora.Tests.Data;
using Velmora.Tests.TestSupport;
using Velmora.Tutorial;
using Xunit.Abstractions;
using static Velmora.Tests.Fuzz.FuzzInputs;

namespace Velmora.Tests.Fuzz;

/// <summary>
/// The save loader fed bad stored text: it never throws, always ends with a record the board can
/// be restored from, and says so in exactly one log line when it falls back or repairs.
/// </summary>
public sealed class SaveLoaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Compared with the whole line, so the leading space counts.
    /// </summary>
    private const string FreshLine = " tao moi data";
    private const string RepairPrefix = "saved game repaired: ";

    /// <summary>
    /// Replace picks from these keys of the stored JSON, so the odd spellings have to stay as they
    /// are.
    /// </summary>
    private static readonly string[] Keys =
    [
        "currentScore", "bestScore", "board", "boardColor", "startIds", "startBlockColor", "startBlockVisible", "isSoundOn", "isMusicOn",
        "isLoginedGoogle", "isRate", "date", "todayDate", "numBlockInDayCount", "IsNotToturial", "IdCharacter", "Star", "LstCharacterActive",
    ];

    public static TheoryData<string> Families => [.. Makers.Keys];

    /// <summary>
    /// Builds a new dictionary on each read. Its keys are also the theory's cases, so an entry
    /// added here is tested without further change.
    /// </summary>
    private static Dictionary<string, Func<Random, string>> Makers => new()
    {
        ["random text"] = static random => RandomText(random, loneSurrogates: true),
        ["random bytes"] = static random => RandomUtf8(random),
        ["truncated Base64"] = static random => Truncated(random, SaveFixture.Base64(SaveFixture.GameJson())),
        ["truncated plain JSON"] = static random => Truncated(random, SaveFixture.GameJson()),
        ["bit-flipped Base64"] = static random => FlipBits(random, SaveFixture.Base64(SaveFixture.GameJson())),
        ["bit-flipped JSON inside Base64"] = static random => Convert.ToBase64String(FlipBits(random, Encoding.UTF8.GetBytes(SaveFixture.GameJson()))),
        ["wrong types"] = static random => Encoded(random, Replace(random, OtherTypes)),
        ["huge numbers"] = static random => Encoded(random, HugeNumberRecord(random)),
        ["wrong list lengths"] = static random => Encoded(random, WrongLengthRecord(random)),
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Bad_stored_text_gives_a_playable_record_and_one_line_per_fallback(string family)
    {
        var make = Makers[family];
        // The seed depends only on the length of the name, so a failure comes back on the next
        // run; a string's hash code would differ between processes. Families with names of equal
        // length start from the same seed but use the numbers in their own way.
        var random = new Random(family.Length * 7919);
        var inputs = Scaled(family.StartsWith("truncated", StringComparison.Ordinal) ? 600 : 400);
        // The keys must match the strings LoadAndCheck returns, since counting an outcome that is
        // not listed here would throw.
        var outcomes = new Dictionary<string, int> { ["fresh"] = 0, ["repaired"] = 0, ["taken as it was"] = 0, ["empty"] = 0 };
        var restored = 0;
        for (var i = 0; i < inputs; i++)
        {
            var input = make(random);
            var outcome = LoadAndCheck(input);
            outcomes[outcome]++;

            // A few of the records that were kept go on to the real play screen.
            if (outcome != "fresh" && restored < Scaled(6))
            {
                StartPlayScreenOn(input);
                restored++;
            }
        }

        output.WriteLine($"save loader, {family}: {inputs} inputs: {string.Join(", ", outcomes.Select(static o => $"{o.Value} {o.Key}"))}; {restored} started on the play screen");
        // These families keep much of the record's structure, so some inputs must reach the
        // repair. Without this check the test would still pass if each input were simply replaced
        // by a fresh record.
        if (family is "wrong types" or "huge numbers" or "wrong list lengths" or "bit-flipped JSON inside Base64")
        {
            Assert.True(outcomes["repaired"] > 0 && outcomes["fresh"] < inputs, "no input of the family got past the reader to the repair");
        }
    }

    private static void StartPlayScreenOn(string input)
    {
        // The text goes into the preferences before the screen is built, so that the build finds
        // it as a saved game.
        var world = new GameWorld();
        world.Preferences.SetString(GameManager.DataSaveKey, input);
        var play = PlayScreen.Build(world.Engine, GameServices.Recording());

        world.Step(3);

        Assert.Equal(64, play.listAllGrids.Count);
        // A tutorial in progress also counts as playable, since it may be showing while no start
        // block is active.
        Assert.True(play.listStartBlock.Exists(static block => block.GameObject.ActiveSelf) || ((TutorialControl)play.tutorial).isShowingTutorial, $"no piece to play after starting on {Quoted(input)}");
    }

    /// <summary>
    /// Loads one input in a fixture of its own, so the log lines counted here belong to that input
    /// alone. Returns the outcome under which the caller counts it.
    /// </summary>
    private static string LoadAndCheck(string input)
    {
        var fixture = new SaveFixture();
        fixture.StorePlain(input);

        var record = fixture.Load();

        var why = WhyNotPlayable(record, SaveFixture.BlockCount);
        Assert.True(why is null, $"{why} after loading {Quoted(input)}");
        var lines = fixture.LogSink.Lines;
        var fresh = lines.Count(static line => line == FreshLine);
        var repaired = lines.Count(static line => line.StartsWith(RepairPrefix, StringComparison.Ordinal));
        Assert.True(fresh + repaired <= 1, $"{fresh} fresh and {repaired} repair lines after loading {Quoted(input)}");

        // What the store holds now must load again without a fallback.
        var stored = fixture.Preferences.GetString(GameManager.DataSaveKey);
        // The loader may leave the input untouched, even if it is unreadable or empty, but
        // whatever it writes in its place must be readable.
        Assert.True(stored == input || SavedGame.TryRead(fixture.Preferences, out _), $"the store holds an unreadable record after loading {Quoted(input)}");
        // Empty input is named first, whatever was logged for it, so that it does not count as
        // fresh or repaired.
        return input.Length == 0 ? "empty" : fresh == 1 ? "fresh" : repaired == 1 ? "repaired" : "taken as it was";
    }

    /// <summary>What the board's restore would trip over in <paramref name="record"/>, or null.</summary>
    internal static string? WhyNotPlayable(DataSaveModule record, int blockCount)
    {
        // A missing list gives null here, which differs from 64 and so fails too. The length
        // checks have to come first, because the loops below index the lists without looking.
        if (record.board?.Count != 64 || record.boardColor?.Count != 64)
        {
            return "board lists not of 64";
        }

        if (record.startIds?.Count != 3 || record.startBlockColor?.Count != 3 || record.startBlockVisible?.Length != 3)
        {
            return "start lists not of 3";
        }

        // The range of IdCharacter is tested before it is used as an index; the chosen character
        // must also be an active one.
        if (record.LstCharacterActive?.Count != 6 || record.IdCharacter is < 0 or > 5 || !record.LstCharacterActive[record.IdCharacter])
        {
            return $"character {record.IdCharacter} not usable";
        }

        if (record.currentScore < 0 || record.bestScore < 0 || record.Star < 0)
        {
            return "a negative score or star count";
        }

        for (var i = 0; i < 64; i++)
        {
            // Colour matters only for a filled cell: a board value of 1 with colour 7 is refused,
            // while 0 with colour 7 passes.
            if (record.board[i] == 1 && record.boardColor[i] is < 0 or > 6)
            {
                return $"cell {i} filled with colour {record.boardColor[i]}";
            }
        }

        var left = 0;
        for (var slot = 0; slot < 3; slot++)
        {
            if (record.startBlockVisible[slot] != 1)
            {
                continue;
            }

            left++;
            var id = record.startIds[slot];
            // A negative id passes whatever its colour, and its slot still counts as left. With
            // ids [5, -1, 2], all visible, and colours [7, 9, 0], slot 0 is the one reported.
            if (id >= blockCount || (id >= 0 && record.startBlockColor[slot] is < 0 or > 6))
            {
                return $"slot {slot} holds piece {id} colour {record.startBlockColor[slot]}";
            }
        }

        return left == 0 ? "no piece left to place" : null;
    }

    /// <summary>
    /// The upper bound is exclusive, so at least one character is lost, and the result can be
    /// empty.
    /// </summary>
    private static string Truncated(Random random, string text) => text[..random.Next(text.Length)];

    /// <summary>
    /// One input in four stays plain JSON, so both stored forms are covered.
    /// </summary>
    private static string Encoded(Random random, string json) => random.Next(4) == 0 ? json : SaveFixture.Base64(json);

    // One to three keys of the game in progress given values of another type.
    private static string Replace(Random random, string[] values)
    {
        var json = SaveFixture.GameJson();
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            json = SaveFixture.With(json, Keys[random.Next(Keys.Length)], values[random.Next(values.Length)]);
        }

        return json;
    }

    private static string HugeNumberRecord(Random random)
    {
        if (random.Next(2) == 0)
        {
            return Replace(random, HugeNumbers);
        }

        // Or the huge numbers inside the lists.
        var key = new[] { "board", "boardColor", "startIds", "startBlockColor", "startBlockVisible" }[random.Next(5)];
        // Both board lists get their proper 64 entries and the start lists 3, so that only the
        // values are wrong, not the lengths.
        var length = key.StartsWith("board", StringComparison.Ordinal) ? 64 : 3;
        // The ordinary values mixed in leave some entries usable, so good and bad ones meet in the
        // same list.
        return SaveFixture.With(SaveFixture.GameJson(), key, FuzzInputs.Array(random, length, [.. HugeNumbers, "0", "1", "1", "5"]));
    }

    /// <summary>
    /// Changes one or two lists. The random lengths run from 0 to about twice the proper one and
    /// can hit it by chance, so not every record made here is wrong.
    /// </summary>
    private static string WrongLengthRecord(Random random)
    {
        var json = SaveFixture.GameJson();
        for (var n = random.Next(1, 3); n > 0; n--)
        {
            json = random.Next(6) switch
            {
                0 => SaveFixture.With(json, "board", FuzzInputs.Array(random, random.Next(130), "0", "1")),
                1 => SaveFixture.With(json, "boardColor", FuzzInputs.Array(random, random.Next(130), "0", "3", "6")),
                2 => SaveFixture.With(json, "startIds", FuzzInputs.Array(random, random.Next(7), "-1", "0", "5", "95")),
                3 => SaveFixture.With(json, "startBlockColor", FuzzInputs.Array(random, random.Next(7), "-1", "0", "5")),
                4 => SaveFixture.With(json, "startBlockVisible", FuzzInputs.Array(random, random.Next(7), "0", "1")),
                _ => SaveFixture.With(json, "LstCharacterActive", FuzzInputs.Array(random, random.Next(11), "true", "false")),
            };
        }

        return json;
    }

    /// <summary>
    /// Cuts long input to 300 characters to keep failure messages readable.
    /// </summary>
    private static string Quoted(string input) => "\"" + (input.Length > 300 ? input[..300] + "..." : input) + "\"";
}
