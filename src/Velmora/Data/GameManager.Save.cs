using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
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
    public DataSaveModule dataSave = new();

    // Once a record has been taken from the store, a later load does not decode Base64 over it.
    private bool isRecordInUse;

    // Saves failed in a row, so that a full disk is reported once and its end noted.
    private int failedSaves;

    // Kept from save to save: a save comes with every move.
    private readonly RecordJsonBuffer<DataSaveModule> recordJson = new(SaveJsonContext.Default.DataSaveModule);
    private readonly Base64Buffer recordBase64 = new();
    private readonly Md5Digest recordDigest = new();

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

    /// <summary>
    /// Stamps the record and writes it, flushed, to the preferences store. A save that cannot be
    /// written is logged once per run of failures; the record stays in memory, the stored one
    /// stays whole, and the next save tries again.
    /// </summary>
    public void Save()
    {
        var manager = this;
        var engine = manager.Engine;
        var record = dataSave;
        record.todayDate = engine.WallClock.Now.Ticks;
        record.numBlockInDayCount = record.todayDate + record.bestScore;
        var json = manager.recordJson.Write(record);
        var preferences = engine.Preferences;

        // The digest of the text followed by the best score, as Md5Sum gives it.
        Span<byte> best = stackalloc byte[11];
        record.bestScore.TryFormat(best, out var bestLength, provider: CultureInfo.InvariantCulture);
        manager.recordDigest.AppendData(json);
        manager.recordDigest.AppendData(best[..bestLength]);
        Span<byte> digest = stackalloc byte[Md5Digest.DigestBytes];
        manager.recordDigest.GetHashAndReset(digest);
        Span<char> digestText = stackalloc char[32];
        Convert.TryToHexStringLower(digest, digestText, out _);
        preferences.SetString(DataHashKey, digestText);
        preferences.SetString(DataSaveKey, manager.recordBase64.Encode(json));
        if (!preferences.Flush())
        {
            if (manager.failedSaves++ == 0)
            {
                engine.Log.Error("saved game not written: " + preferences.FlushFailure);
            }
        }
        else if (manager.failedSaves > 0)
        {
            engine.Log.Info($"saved game written again after {manager.failedSaves.ToString(CultureInfo.InvariantCulture)} failed saves");
            manager.failedSaves = 0;
        }
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="text"/> as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Sum(string text)
    {
        Span<byte> digest = stackalloc byte[Md5Digest.DigestBytes];
        Md5Digest.HashData(Encoding.UTF8.GetBytes(text), digest);
        return Convert.ToHexStringLower(digest);
    }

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
        if (TryReadRecord(stored, out var plainRecord, out var plainDropped))
        {
            TakeRecord(plainRecord);
            RepairRecord(plainDropped);
        }
        else if (!isRecordInUse)
        {
            if (TryReadBase64Record(stored, out var decodedRecord, out var dropped, out var why))
            {
                TakeRecord(decodedRecord);
                CreateNewData();
                RepairRecord(dropped);
                Save();
            }
            else
            {
                // One line per fallback and one saying why; the text itself is kept aside, never lost.
                Engine.Log.Info(" tao moi data");
                Engine.Log.Info($"saved game of {stored.Length.ToString(CultureInfo.InvariantCulture)} characters unreadable ({why}): a new record is used, the old text is kept under {UnreadableDataSaveKey}");
                Engine.Preferences.SetString(UnreadableDataSaveKey, stored);
                CreateFreshRecord();
            }
        }

        if (dataSave.date == 0)
        {
            dataSave.date = Engine.WallClock.Now.Ticks;
            Save();
        }
    }

    private static bool TryReadRecord(string json, [NotNullWhen(true)] out DataSaveModule? record, out List<string> dropped) =>
        RecordJson.TryReadKeepingSoundFields(json, SaveJsonContext.Default.DataSaveModule, out record, out dropped, out _);

    private static bool TryReadBase64Record(string stored, [NotNullWhen(true)] out DataSaveModule? record, out List<string> dropped, out string why)
    {
        record = null;
        dropped = [];
        var bytes = new byte[stored.Length * 3 / 4];
        if (!Convert.TryFromBase64String(stored, bytes, out var length))
        {
            why = "neither the record's JSON text nor Base64";
            return false;
        }

        if (!Utf8.IsValid(bytes.AsSpan(0, length)))
        {
            why = "its Base64 does not decode to UTF-8 text";
            return false;
        }

        if (!TryReadRecord(Encoding.UTF8.GetString(bytes, 0, length), out record, out dropped))
        {
            why = "its Base64 does not decode to the record's JSON text";
            return false;
        }

        why = "";
        return true;
    }

    private void TakeRecord(DataSaveModule record)
    {
        dataSave = record;
        isRecordInUse = true;
    }

    private void RepairRecord(IEnumerable<string> droppedFields)
    {
        var repairs = droppedFields.Select(field => field + " unreadable, reset").ToList();
        repairs.AddRange(dataSave.Repair(Catalogue.Count));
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
        Save();
    }
}
