using System.Text.Json;
using Velmora.Board;
using Velmora.Platform;

namespace Velmora.Pieces;

/// <summary>
/// The catalogue's two authored files as text: the shapes (JSON) and the spawn-weight table
/// (CSV). The game reads them from its assets, the leaderboard server from the rules it keeps.
/// </summary>
public static class CatalogueFiles
{
    public const string ShapesFile = "blocks.json";
    public const string SpawnWeightsFile = "spawn_weights.csv";

    /// <summary>Builds the catalogue of <paramref name="shapesJson"/> with the ten score columns of <paramref name="spawnWeights"/>.</summary>
    public static PieceCatalogue Load(string shapesJson, string spawnWeights, Log log)
    {
        float[][] columns = [.. Enumerable.Range(0, PieceCatalogue.HighestScoreLevel + 1).Select(_ => new float[PieceCatalogue.MaxBlockCount])];
        SpawnWeightTable.Read(spawnWeights, columns, log);
        return PieceCatalogue.Build(ReadShapes(shapesJson, log), columns, log);
    }

    /// <summary>
    /// Reads catalogue text of the form {"shapes":[{"name":"line3_h","rows":["00000","00000","01110","00000","00000"]}]}:
    /// one string per authored row, '1' a filled cell and '0' an empty one. A character other
    /// than those counts as empty and logs one line; unreadable text logs one line and gives
    /// the single-cell catalogue, so the game can still deal pieces.
    /// </summary>
    public static PieceShape[] ReadShapes(string json, Log log)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var cubes = new List<PieceShape>();
            foreach (var shape in document.RootElement.GetProperty("shapes").EnumerateArray())
            {
                var cube = new PieceShape();
                foreach (var row in shape.GetProperty("rows").EnumerateArray())
                {
                    cube.Rows.Add(ReadRow(row.GetString() ?? string.Empty, cubes.Count, cube.Rows.Count, log));
                }

                cubes.Add(cube);
            }

            if (cubes.Count == 0)
            {
                log.Error("Catalogue: no shapes authored; using the single cell only");
                return [SingleCellCube()];
            }

            return [.. cubes];
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            log.Error($"Catalogue: unreadable ({error.Message}); using the single cell only");
            return [SingleCellCube()];
        }
    }

    /// <summary>The one-shape catalogue used when none can be read: a single cell in the middle.</summary>
    public static PieceShape SingleCellCube()
    {
        var cube = new PieceShape();
        for (var b = 0; b < Piece.ShapeSize; b++)
        {
            var row = new ShapeRow();
            for (var a = 0; a < Piece.ShapeSize; a++)
            {
                row.Cells.Add(a == 2 && b == 2 ? 1 : 0);
            }

            cube.Rows.Add(row);
        }

        return cube;
    }

    private static ShapeRow ReadRow(string text, int shape, int row, Log log)
    {
        var result = new ShapeRow();
        for (var a = 0; a < text.Length; a++)
        {
            var cell = text[a];
            if (cell is not ('0' or '1'))
            {
                log.Error($"Catalogue: shape {shape} row {row} value {a} is '{cell}', counted as empty");
            }

            result.Cells.Add(cell == '1' ? 1 : 0);
        }

        return result;
    }
}
