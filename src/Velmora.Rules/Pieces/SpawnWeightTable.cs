using System.Globalization;
using Velmora.Platform;

namespace Velmora.Pieces;

/// <summary>
/// Reads the spawn-weight table: one header line, then line k holds the percentages of block
/// id k - 1 as "label,p0,p200,...,p3000". Lines split at line feeds only and fields at commas
/// only; nothing is trimmed, except white space after a number (the carriage return of a
/// CRLF file). Fields that are missing leave their column as it was.
/// </summary>
public static class SpawnWeightTable
{
    private const NumberStyles PercentStyle = NumberStyles.AllowDecimalPoint | NumberStyles.AllowTrailingWhite;

    /// <summary>
    /// Writes the table's percentages into <paramref name="columns"/> (the ten score columns in
    /// level order, each indexed by block id). A field that is not a non-negative number leaves
    /// its value unchanged and logs one line; lines past the last block id the columns can hold
    /// are ignored with one line for all of them.
    /// </summary>
    public static void Read(string text, float[][] columns, Log log)
    {
        var capacity = columns.Min(column => column.Length);
        var lines = text.Split('\n');
        var ignoredLines = 0;
        for (var k = 1; k < lines.Length; k++)
        {
            var id = k - 1;
            if (id >= capacity)
            {
                if (!string.IsNullOrWhiteSpace(lines[k]))
                {
                    ignoredLines++;
                }

                continue;
            }

            var fields = lines[k].Split(',');
            var last = Math.Min(fields.Length - 1, columns.Length);
            for (var j = 1; j <= last; j++)
            {
                if (TryReadPercent(fields[j], out var percent))
                {
                    columns[j - 1][id] = percent;
                }
                else
                {
                    log.Error($"Spawn weights: line {k} field {j} is not a number: \"{fields[j]}\"");
                }
            }
        }

        if (ignoredLines > 0)
        {
            log.Error($"Spawn weights: {ignoredLines} line(s) after line {capacity} ignored, the catalogue holds {capacity} block ids");
        }
    }

    // No sign is accepted: a negative weight would fold the bands of later entries back over earlier ones.
    private static bool TryReadPercent(string field, out float percent) =>
        float.TryParse(field, PercentStyle, CultureInfo.InvariantCulture, out percent) && float.IsFinite(percent);
}
