/*
 * Follows a game record from storage into GameManager and back, using SaveFixture's in-memory
 * preferences and fixed clock. Load reads the stored text, repairs or replaces it where needed,
 * and may save at once; Save stamps the time, writes Base64 and stores a hash beside it. The tests
 * compare the stored text as well as the record in memory, because a repair that was not saved
 * would be lost at the next start. The last two make writing fail and check the log and the
 * recovery.
 */
using Velmora.Data;
using Velmora.Engine.Storage;
using Velmora.Platform;

namespace Velmora.Tests.Data;

public sealed class SaveTests
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so no stored record carries over from one
    /// to another.
    /// </summary>
    private readonly SaveFixture fixture = new();

    [Fact]
    public void FirstRunStoresTheFreshRecordAsBase64OfItsCompactJson()
    {
        var record = fixture.Load();

        // StoredJson undoes the Base64 first, so this compares the JSON character by character,
        // including the order of its keys.
        Assert.Equal(SaveFixture.FreshJson(SaveFixture.Start, SaveFixture.Start), fixture.StoredJson);
        Assert.Equal(record.todayDate, record.numBlockInDayCount);
        Assert.True(record.date <= record.todayDate);
        Assert.Equal(["load data"], fixture.LogSink.Lines);
    }

    [Fact]
    public void SaveStampsTheTimeAndAddsTheBestScore()
    {
        fixture.Load();
        var later = SaveFixture.Start.AddHours(3);
        // Moving the clock after loading separates the creation time, which must stay, from the
        // save time, which must follow.
        fixture.Clock.Now = later;
        fixture.Manager.dataSave.bestScore = 120;

        fixture.Manager.Save();

        Assert.Equal(later.Ticks, fixture.Manager.dataSave.todayDate);
        // The best score is added to the tick count of the save, so this field equals todayDate
        // when the best score is 0.
        Assert.Equal(later.Ticks + 120, fixture.Manager.dataSave.numBlockInDayCount);
        Assert.Contains($"\"date\":{SaveFixture.Start.Ticks},\"todayDate\":{later.Ticks},\"numBlockInDayCount\":{later.Ticks + 120},", fixture.StoredJson);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    [InlineData(-7)]
    public void DataHashIsTheDigestOfTheJsonFollowedByTheBestScore(int bestScore)
    {
        fixture.Load();
        fixture.Manager.dataSave.bestScore = bestScore;

        fixture.Manager.Save();

        // The best score is appended as plain decimal text, so -7 adds two characters, and the
        // hash covers the JSON and not its Base64 form.
        var expected = GameManager.Md5Sum(fixture.StoredJson + bestScore);
        Assert.Equal(expected, fixture.Preferences.GetString(GameManager.DataHashKey));
    }

    /// <summary>
    /// One digest starts with zeros, which must be kept for the text to stay 32 characters long.
    /// The sample with 'é' depends on the text being encoded as UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("jk8ssl", "0000000018e6137ac2caab16074784a6")]
    [InlineData("é1", "cefc32b6fa695882037a9719399663fa")]
    public void Md5SumGivesThirtyTwoLowerCaseDigits(string text, string digest) =>
        Assert.Equal(digest, GameManager.Md5Sum(text));

    [Fact]
    public void PlainJsonRecordLoadsUnchangedAndIsStoredAsBase64AtTheNextSave()
    {
        var json = SaveFixture.GameJson();
        fixture.StorePlain(json);

        fixture.Load();

        Assert.Equal(json, RecordJson.Write(fixture.Manager.dataSave, SaveJsonContext.Default.DataSaveModule));
        // Loading a sound plain record leaves the stored text as it was, and the flush count of 0
        // confirms that nothing was written.
        Assert.Equal(json, fixture.Preferences.GetString(GameManager.DataSaveKey));
        Assert.Equal(0, ((MemoryPreferences)fixture.Preferences).FlushCount);

        fixture.Manager.Save();

        // Saving changes two fields: todayDate becomes the clock's time, and numBlockInDayCount
        // that time plus the best score of 250.
        var stamped = json.Replace("\"todayDate\":638510000000000000,\"numBlockInDayCount\":638510000000000250", $"\"todayDate\":{SaveFixture.Start.Ticks},\"numBlockInDayCount\":{SaveFixture.Start.Ticks + 250}");
        Assert.Equal(stamped, fixture.StoredJson);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("[true,false,false,false,false]")]
    [InlineData("[true,true,true,true,true,true,true]")]
    public void Base64RecordWithoutSixCharactersGetsTheNewPlayersList(string characters)
    {
        // The chosen character is set to 0 as well, because that is the one the new player's list
        // has active.
        fixture.StoreBase64(SaveFixture.GameJson().Replace("\"LstCharacterActive\":[true,false,true,false,false,true]", "\"LstCharacterActive\":" + characters).Replace("\"IdCharacter\":2", "\"IdCharacter\":0"));

        var record = fixture.Load();

        Assert.Equal([true, false, false, false, false, false], record.LstCharacterActive);
        // The repaired list is already in the store, although the test has not called Save.
        Assert.EndsWith("\"LstCharacterActive\":[true,false,false,false,false,false]}", fixture.StoredJson);
        Assert.Equal(37, record.currentScore);
        Assert.Equal(["load data"], fixture.LogSink.Lines);
    }

    /// <summary>
    /// Both stored forms are tried, since a plain record is otherwise left unwritten by loading.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RecordWithoutCreationTimeGetsTheCurrentTimeAndIsSaved(bool asBase64)
    {
        var json = SaveFixture.GameJson().Replace("\"date\":638500000000000000", "\"date\":0");
        if (asBase64)
        {
            fixture.StoreBase64(json);
        }
        else
        {
            fixture.StorePlain(json);
        }

        var record = fixture.Load();

        Assert.Equal(SaveFixture.Start.Ticks, record.date);
        Assert.Contains($"\"date\":{SaveFixture.Start.Ticks},", fixture.StoredJson);
    }

    [Theory]
    [InlineData("not a saved game")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("bm90IGpzb24=")]
    [InlineData("eyJTdGFyIjo0LCJ6eiI6Iv8ifQ==")]
    public void UnreadableTextIsKeptAsideAndReplacedByAFreshRecord(string stored)
    {
        fixture.StorePlain(stored);

        var record = fixture.Load();

        Assert.Equal(SaveFixture.FreshJson(SaveFixture.Start, SaveFixture.Start), fixture.StoredJson);
        Assert.Equal(0, record.Star);
        // The old text is kept exactly as it was stored, under a key of its own, so the fresh
        // record does not destroy it.
        Assert.Equal(stored, fixture.Preferences.GetString(GameManager.UnreadableDataSaveKey));
        Assert.Equal(["load data", " tao moi data"], fixture.LogSink.Lines.Take(2));
        // Skipping two lines and asking for a single one also proves that nothing more was logged.
        // The message gives the length of the text and not its content.
        Assert.Matches($"^saved game of {stored.Length} characters unreadable \\(.+\\): a new record is used, the old text is kept under dataSave_unreadable$", Assert.Single(fixture.LogSink.Lines.Skip(2)));
    }

    [Fact]
    public void FailedWriteIsLoggedAndTheGameGoesOn()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-save-").FullName;
        try
        {
            var unwritable = new SaveFixture(new FilePreferences(folder, new Log()));
            unwritable.Load();
            Directory.Delete(folder, recursive: true);
            // A file now holds the folder's path, so the write cannot succeed by creating the
            // folder again.
            File.WriteAllText(folder, "a file where the folder was");

            unwritable.Manager.Save();

            Assert.StartsWith("ERROR saved game not written: cannot write preferences in folder " + folder, unwritable.LogSink.Lines[^1]);
        }
        finally
        {
            // By now the path names a file, so it is deleted as one.
            File.Delete(folder);
        }
    }

    [Fact]
    public void RunOfFailedSavesIsLoggedOnceAndItsEndNoted()
    {
        var preferences = new MemoryPreferences();
        var full = new SaveFixture(preferences);
        full.Load();
        preferences.Unwritable = "disk full";

        // Three failures in a row must give one error line; the count turns up in the message
        // about the first save that works again.
        for (var i = 0; i < 3; i++)
        {
            full.Manager.dataSave.Star = i;
            full.Manager.Save();
        }

        preferences.Unwritable = null;
        full.Manager.Save();

        Assert.Equal(["ERROR saved game not written: disk full", "saved game written again after 3 failed saves"], full.LogSink.Lines.Skip(1));
        // Star was last set to 2 while saving failed. The record in memory kept it, so the next
        // good save stores it.
        Assert.Contains("\"Star\":2,", full.StoredJson);
    }
}
