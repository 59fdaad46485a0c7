using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmora.Engine.Storage;
using Velmora.Engine.Timing;

namespace Velmora.Data;

/// <summary>
/// The saved record and its store: the record's JSON text as Base64 of its UTF-8 bytes under
/// "dataSave", with an MD5 digest under "Data_Hash" that is written with every save and never
/// checked. Loading never fails: an unreadable text gives a fresh record, and a damaged one is
/// repaired as far as it can be and its game in progress dropped when it cannot be restored.
/// </summary>
public sealed partial class GameManager
{
    public const string DataSaveKey = "dataSave";
    public const string DataHashKey = "Data_Hash";

    /// <summary>Where the last stored text that could not be read is kept, so a bad load does not lose it for good.</summary>
    public const string UnreadableDataSaveKey = "dataSave_unreadable";

    /// <summary>The record in use; an empty record until the load.</summary>
    public static DataSaveModule dataSave = new();

    // Once a record has been taken from the store, a later load does not decode Base64 over it.
    private bool isRecordInUse;

    /// <summary>Starts the load of the saved record; its whole work is done when this returns.</summary>
    public void LoadDataSaved()
    {
        Engine.Log.Info("load data");
        Engine.Sequences.Start(LoadDataSaveCoroutine());
    }

    /// <summary>The load sequence: reads the record in its first step, then waits one frame.</summary>
    public IEnumerator<Wait> LoadDataSaveCoroutine()
    {
        LoadRecord();
        yield return Wait.NextFrame;
    }

    /// <summary>The record in use, for the game session that writes the game into it.</summary>
    public DataSaveModule Record => dataSave;

    /// <summary>Stamps the record and writes it, flushed; see <see cref="SaveData"/>.</summary>
    public void Save() => SaveData();

    /// <summary>Stamps the record and writes it, flushed, to the preferences store.</summary>
    public static void SaveData()
    {
        var engine = instance.Engine;
        var record = dataSave;
        record.todayDate = engine.WallClock.Now.Ticks;
        record.numBlockInDayCount = record.todayDate + record.bestScore;
        var json = RecordJson.Write(record, SaveJsonContext.Default.DataSaveModule);
        var preferences = engine.Preferences;
        preferences.SetString(DataHashKey, Md5Sum(json + record.bestScore.ToString(CultureInfo.InvariantCulture)));
        preferences.SetString(DataSaveKey, Convert.ToBase64String(Encoding.UTF8.GetBytes(json)));
        try
        {
            preferences.Flush();
        }
        catch (PreferencesException error)
        {
            // The record stays in memory and the next save tries again.
            engine.Log.Error("saved game not written: " + error.Message);
        }
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="text"/> as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Sum(string text) =>
#pragma warning disable CA5351 // The digest is part of the stored form, not a protection.
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
#pragma warning restore CA5351

    /// <summary>Gives the record the six-entry character list of a new player unless it holds exactly six entries.</summary>
    public void CreateNewData()
    {
        if (dataSave.LstCharacterActive?.Count == DataSaveModule.CharacterCount)
        {
            return;
        }

        dataSave.LstCharacterActive = DataSaveModule.NewCharacterList();
    }

    private void LoadRecord()
    {
        var stored = Engine.Preferences.GetString(DataSaveKey);
        if (stored.Length == 0)
        {
            CreateFreshRecord();
            return;
        }

        // A record stored as plain JSON text is taken as it is and stored as Base64 by the next save.
        if (RecordJson.TryRead(stored, SaveJsonContext.Default.DataSaveModule, out var plainRecord, out _))
        {
            TakeRecord(plainRecord);
            RepairRecord();
        }
        else if (!isRecordInUse)
        {
            if (TryReadBase64Record(stored, out var decodedRecord))
            {
                TakeRecord(decodedRecord);
                CreateNewData();
                RepairRecord();
                SaveData();
            }
            else
            {
                // One line per fallback; the text itself is kept aside, never lost.
                Engine.Log.Info(" tao moi data");
                Engine.Preferences.SetString(UnreadableDataSaveKey, stored);
                CreateFreshRecord();
            }
        }

        if (dataSave.date == 0)
        {
            dataSave.date = Engine.WallClock.Now.Ticks;
            SaveData();
        }
    }

    private static bool TryReadBase64Record(string stored, [NotNullWhen(true)] out DataSaveModule? record)
    {
        var bytes = new byte[stored.Length * 3 / 4];
        if (Convert.TryFromBase64String(stored, bytes, out var length))
        {
            return RecordJson.TryRead(bytes.AsSpan(0, length), SaveJsonContext.Default.DataSaveModule, out record, out _);
        }

        record = null;
        return false;
    }

    private void TakeRecord(DataSaveModule record)
    {
        dataSave = record;
        isRecordInUse = true;
    }

    private void RepairRecord()
    {
        var repairs = dataSave.Repair(Catalogue.Count);
        if (repairs.Count > 0)
        {
            Engine.Log.Info("saved game repaired: " + string.Join("; ", repairs));
        }
    }

    private void CreateFreshRecord()
    {
        TakeRecord(new DataSaveModule { date = Engine.WallClock.Now.Ticks });
        dataSave.ClearGameInProgress();
        dataSave.LstCharacterActive = DataSaveModule.NewCharacterList();
        SaveData();
    }
}
