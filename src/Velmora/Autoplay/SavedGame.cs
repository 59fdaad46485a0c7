using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Velmora.Data;
using Velmora.Engine.Storage;

namespace Velmora.Autoplay;

/// <summary>The saved record as the store holds it, and a short fingerprint of the game it keeps.</summary>
public static class SavedGame
{
    /// <summary>Reads the record stored under "dataSave" (Base64 of its JSON text); false when there is none or it cannot be read.</summary>
    public static bool TryRead(IPreferences preferences, [NotNullWhen(true)] out DataSaveModule? record)
    {
        var stored = preferences.GetString(GameManager.DataSaveKey);
        var bytes = new byte[stored.Length * 3 / 4];
        if (Convert.TryFromBase64String(stored, bytes, out var length))
        {
            return RecordJson.TryRead(bytes.AsSpan(0, length), SaveJsonContext.Default.DataSaveModule, out record, out _);
        }

        record = null;
        return false;
    }

    /// <summary>
    /// Sixteen hexadecimal digits that change with the game in progress, the best score and the
    /// stars, and not with the save stamps, so a record compares equal across a restart's re-save.
    /// </summary>
    public static string Fingerprint(DataSaveModule record)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{record.currentScore}|{record.bestScore}|{record.Star}|");
        AppendAll(text, record.board);
        AppendAll(text, record.boardColor);
        AppendAll(text, record.startIds);
        AppendAll(text, record.startBlockColor);
        AppendAll(text, record.startBlockVisible);
        return Sha256Text.HexOf(text.ToString())[..16];
    }

    private static void AppendAll(StringBuilder text, IEnumerable<int>? values)
    {
        foreach (var value in values ?? [])
        {
            text.Append(value.ToString(CultureInfo.InvariantCulture)).Append(',');
        }

        text.Append('|');
    }
}
