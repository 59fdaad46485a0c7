using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Pieces;
using Velmora.Platform;
using Velmora.Services;

namespace Velmora.Tests.Data;

/// <summary>
/// A headless engine with a fresh <see cref="GameManager"/> and an empty catalogue handed to it,
/// reading assets from the game's copied assets folder unless told otherwise.
/// </summary>
internal sealed class CatalogueFixture
{
    public CatalogueFixture(int seed = 7, string? assetsRoot = null)
    {
        var log = new Log();
        log.AddSink(LogLines);
        var application = new ApplicationInfo("test.velmora", "Velmora", "en", PlatformKind.Linux, Path.GetTempPath(), new RecordingUrlOpener());
        Engine = new EngineContext(new EngineSetup(log, application, new AssetStore(assetsRoot ?? AssetsRoot), new MemoryPreferences(), new RecordingAudioDevice(), new GameRandom(seed), 1080, 1920));
        Host = new HeadlessHost(Engine);
        Game = new GameManager(Engine);
        Game.Catalogue = new PieceCatalogue([]);
        Game.listTutorial = [];
        Game.dataSave = new DataSaveModule();
    }

    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A new catalogue of the game's authored files, read as the server reads them.</summary>
    public static PieceCatalogue Authored() => CatalogueFiles.Load(
        File.ReadAllText(Path.Combine(AssetsRoot, LoadingControl.CatalogueAsset)),
        File.ReadAllText(Path.Combine(AssetsRoot, LoadingControl.SpawnWeightsAsset)),
        new Log());

    public EngineContext Engine { get; }

    public HeadlessHost Host { get; }

    public GameManager Game { get; }

    public API Api { get; } = new();

    public RecordingLogSink LogLines { get; } = new();

    /// <summary>A loading controller with the given authored values; with both null it reads the game's assets when created.</summary>
    public LoadingControl AddLoading(string? table = null, PieceShape[]? cubes = null)
    {
        var loading = new LoadingControl { game = Game, api = Api, DataPercent = table, DataCube = cubes };
        var owner = Engine.Scene.CreateDetached("Loading");
        owner.AddComponent(loading);
        owner.SetParent(null);
        return loading;
    }

    /// <summary>A loading controller whose table and catalogue are built, without running the frame loop.</summary>
    public LoadingControl AddBuiltLoading(string table, params PieceShape[] cubes)
    {
        var loading = AddLoading(table, cubes);
        loading.LoadData();
        return loading;
    }

    /// <summary>A shape from rows of '1' (filled) and '0' (empty); rows may be short or missing.</summary>
    public static PieceShape Shape(params string[] rows)
    {
        var cube = new PieceShape();
        foreach (var row in rows)
        {
            var values = new ShapeRow();
            values.Cells.AddRange(row.Select(static c => c - '0'));
            cube.Rows.Add(values);
        }

        return cube;
    }

    /// <summary>The single filled centre cell.</summary>
    public static PieceShape SingleCell() => Shape("00000", "00000", "00100", "00000", "00000");

    /// <summary>A matrix written as authored rows: row b lists elements [0, b] to [4, b].</summary>
    public static string[] RowsOf(int[,] matrix) =>
        [.. Enumerable.Range(0, 5).Select(b => string.Concat(Enumerable.Range(0, 5).Select(a => matrix[a, b].ToString(System.Globalization.CultureInfo.InvariantCulture))))];
}
