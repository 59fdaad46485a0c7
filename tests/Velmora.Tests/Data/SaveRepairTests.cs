/*
 * Checks what loading does with a saved record that parses but holds unsound values. Each test
 * takes the sound game from SaveFixture.GameJson, spoils one value, stores the text and calls
 * Load. Depending on the value, the game in progress is dropped, the value alone is repaired, or
 * nothing happens at all. The log line must name the reason, and the record is compared with the
 * expected one as JSON text.
 */
using Velmora.Data;
using Velmora.Engine.Storage;

namespace Velmora.Tests.Data;

/// <summary>Stored records that read as JSON but were damaged or edited.</summary>
public sealed class SaveRepairTests
{
    /// <summary>
    /// The values of a game that has not begun, as JSON text ready for SaveFixture.With.
    /// AssertEmptyGame states the same values for a loaded record, so the two must change together.
    /// </summary>
    private static readonly (string Key, string Value)[] EmptyGame =
    [
        ("currentScore", "0"),
        ("board", "[" + string.Join(",", new int[64]) + "]"),
        ("boardColor", "[" + string.Join(",", new int[64]) + "]"),
        ("startIds", "[-1,-1,-1]"),
        ("startBlockColor", "[-1,-1,-1]"),
        ("startBlockVisible", "[1,1,1]"),
    ];

    private readonly SaveFixture fixture = new();

    /// <summary>
    /// The sound game has 64 cells, a catalogue of 96 shapes, and start slots 0 and 2 visible.
    /// Shape id 96 is one past the last, and colour 7 is out of range. A removed key reads as a
    /// list of 0 entries, an explicit null as null. In [0,0,2] no slot counts as visible, because
    /// only 1 does.
    /// </summary>
    [Theory]
    [InlineData("currentScore", "-3", "currentScore -3")]
    [InlineData("board", "[1,1]", "board of 2 and boardColor of 64 entries")]
    [InlineData("boardColor", "null", "board of 64 and boardColor of null entries")]
    [InlineData("startIds", "[5,40]", "startIds of 2, startBlockColor of 3 and startBlockVisible of 3 entries")]
    [InlineData("startBlockVisible", null, "startIds of 3, startBlockColor of 3 and startBlockVisible of 0 entries")]
    [InlineData("startIds", "[96,40,95]", "startIds[0] is 96, the catalogue holds 96 shapes")]
    [InlineData("startBlockColor", "[0,3,7]", "startBlockColor[2] is 7")]
    [InlineData("startBlockColor", "[-1,3,5]", "startBlockColor[0] is -1")]
    [InlineData("startBlockVisible", "[0,0,2]", "no start piece left")]
    public void GameThatCannotBeRestoredIsDroppedAndTheRestKept(string key, string? value, string reason)
    {
        fixture.StoreBase64(SaveFixture.With(SaveFixture.GameJson(), key, value));

        var record = fixture.Load();

        AssertEmptyGame(record);
        Assert.Equal((250, 12, 2, false, true, true), (record.bestScore, record.Star, record.IdCharacter, record.isSoundOn, record.IsNotToturial, record.isLoginedGoogle));
        Assert.Equal([true, false, true, false, false, true], record.LstCharacterActive);
        Assert.Equal(["load data", "saved game repaired: game in progress dropped (" + reason + ")"], fixture.LogSink.Lines);
        // The repaired record must already be in the store after loading, so the same repair is
        // not needed at the next start.
        Assert.Equal(Write(record), fixture.StoredJson);
    }

    [Fact]
    public void FilledCellWithoutABlockColourDropsTheGame()
    {
        // Cells are stored column by column as 8 * x + y. The 9 stands at x 1, y 7, which is index
        // 15 in the expected message.
        fixture.StoreBase64(SaveFixture.GameJson(
        [
            "........",
            "........",
            "........",
            "...6....",
            "........",
            "........",
            "........",
            "29......",
        ]));

        var record = fixture.Load();

        AssertEmptyGame(record);
        Assert.Equal("saved game repaired: game in progress dropped (boardColor[15] is 9)", fixture.LogSink.Lines[^1]);
    }

    /// <summary>
    /// Character 1 is within range but locked in this record, so it is reset like 6 or -1.
    /// 2147483648 is one more than an int can hold. An unreadable score becomes 0 and the board
    /// stays, whereas a readable -3 drops the game. A bare NaN or -Infinity appears as null in the
    /// log, a quoted one as its text.
    /// </summary>
    [Theory]
    [InlineData("Star", "-5", "0", "Star -5 set to 0")]
    [InlineData("bestScore", "-1", "0", "bestScore -1 set to 0")]
    [InlineData("IdCharacter", "6", "0", "IdCharacter 6 set to 0")]
    [InlineData("IdCharacter", "-1", "0", "IdCharacter -1 set to 0")]
    [InlineData("IdCharacter", "1", "0", "IdCharacter 1 set to 0")]
    [InlineData("LstCharacterActive", "[false,false,true,false,false,true]", "[true,false,true,false,false,true]", "first character unlocked again")]
    [InlineData("currentScore", "99999999999", "0", "currentScore 99999999999 unreadable, reset")]
    [InlineData("currentScore", "\"ten\"", "0", "currentScore \"ten\" unreadable, reset")]
    [InlineData("currentScore", "1.5", "0", "currentScore 1.5 unreadable, reset")]
    [InlineData("bestScore", "2147483648", "0", "bestScore 2147483648 unreadable, reset")]
    [InlineData("Star", "1e40", "0", "Star 1e40 unreadable, reset")]
    [InlineData("isSoundOn", "NaN", "true", "isSoundOn null unreadable, reset")]
    [InlineData("isSoundOn", "-Infinity", "true", "isSoundOn null unreadable, reset")]
    [InlineData("isSoundOn", "\"NaN\"", "true", "isSoundOn \"NaN\" unreadable, reset")]
    public void UnsoundValueIsRepairedAndTheGameKept(string key, string value, string repaired, string repair)
    {
        fixture.StoreBase64(SaveFixture.With(SaveFixture.GameJson(), key, value));

        var record = fixture.Load();

        // The repair saves the record and so renews its stamps. Both sides are blanked there, and
        // all other values must match exactly.
        Assert.Equal(SaveFixture.Unstamped(SaveFixture.With(SaveFixture.GameJson(), key, repaired)), SaveFixture.Unstamped(Write(record)));
        Assert.Equal(["load data", "saved game repaired: " + repair], fixture.LogSink.Lines);
    }

    /// <summary>
    /// Slot 1 is not visible, so its id 500 or colour 9 does no harm. Negative ids pass even in the
    /// visible slots 0 and 2. With [1,0,0] one piece is left to place, which is enough to keep the
    /// game.
    /// </summary>
    [Theory]
    [InlineData("startIds", "[5,500,95]")]
    [InlineData("startIds", "[-1,40,-4]")]
    [InlineData("startBlockColor", "[0,9,5]")]
    [InlineData("startBlockVisible", "[1,0,0]")]
    public void ValuesThatAreNeverReadAreLeftAlone(string key, string value)
    {
        var json = SaveFixture.With(SaveFixture.GameJson(), key, value);
        fixture.StorePlain(json);

        var record = fixture.Load();

        // The stamps are compared too, so a load without repairs must leave them as they were
        // stored.
        Assert.Equal(json, Write(record));
        Assert.Equal(["load data"], fixture.LogSink.Lines);
    }

    /// <summary>
    /// The order of repairs matters: the new list unlocks only the first character, so the chosen
    /// character 2 is then locked and falls back to 0. Both repairs share one log line, and the
    /// game in progress stays.
    /// </summary>
    [Theory]
    [InlineData("[true,true]", "character list of 2 entries reset; IdCharacter 2 set to 0")]
    [InlineData("null", "character list of null entries reset; IdCharacter 2 set to 0")]
    public void PlainJsonRecordWithoutSixCharactersGetsTheNewPlayersList(string characters, string repair)
    {
        fixture.StorePlain(SaveFixture.With(SaveFixture.GameJson(), "LstCharacterActive", characters));

        var record = fixture.Load();

        Assert.Equal([true, false, false, false, false, false], record.LstCharacterActive);
        Assert.Equal(0, record.IdCharacter);
        Assert.Equal(37, record.currentScore);
        Assert.Equal(["load data", "saved game repaired: " + repair], fixture.LogSink.Lines);
    }

    [Fact]
    public void EmptyObjectBecomesTheFreshRecord()
    {
        fixture.StoreBase64("{}");

        fixture.Load();

        // The clock is fixed, so the creation and save times both equal Start and the whole text
        // can be compared.
        Assert.Equal(SaveFixture.FreshJson(SaveFixture.Start, SaveFixture.Start), fixture.StoredJson);
    }

    [Fact]
    public void ClearingTheGameTouchesNothingElse()
    {
        fixture.StorePlain(SaveFixture.GameJson());
        var record = fixture.Load();

        record.ClearGameInProgress();

        // Starts from the full record and swaps only the six game values. Comparing the whole text
        // then reveals a change to best score, stars, settings or stamps.
        var expected = SaveFixture.GameJson();
        foreach (var (key, value) in EmptyGame)
        {
            expected = SaveFixture.With(expected, key, value);
        }

        Assert.Equal(expected, Write(record));
    }

    /// <summary>
    /// Uses the game's own JSON context. The results are compared as text, so the order of the keys
    /// and the form of the values must match the strings in SaveFixture.
    /// </summary>
    private static string Write(DataSaveModule record) => RecordJson.Write(record, SaveJsonContext.Default.DataSaveModule);

    private static void AssertEmptyGame(DataSaveModule record)
    {
        Assert.Equal(0, record.currentScore);
        Assert.Equal(new int[64], record.board);
        Assert.Equal(new int[64], record.boardColor);
        Assert.Equal([-1, -1, -1], record.startIds);
        Assert.Equal([-1, -1, -1], record.startBlockColor);
        // An empty game has all three slots marked visible, although their ids are -1 and hold no
        // piece.
        Assert.Equal([1, 1, 1], record.startBlockVisible);
    }
}
