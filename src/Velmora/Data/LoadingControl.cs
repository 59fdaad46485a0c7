using System.Text.Json;
using Velmora.Engine.Platform;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Pieces;
using Velmora.Services;

namespace Velmora.Data;

/// <summary>
/// The loading controller of the play screen. It starts before the play controller and, in
/// that first frame, fills the static game data the play controller reads in its own start:
/// the spawn-weight columns, the catalogue and its bands, the saved record and the tutorial.
/// The authored values (<see cref="DataPercent"/>, <see cref="DataCube"/>) are read from the
/// assets when the object is created, unless the builder of the screen has set them already.
/// </summary>
public sealed class LoadingControl : Component
{
    /// <summary>The catalogue holds at most this many block ids, the length of every score column.</summary>
    public const int MaxBlockCount = PieceCatalogue.MaxBlockCount;

    public const string SpawnWeightsAsset = "data/" + CatalogueFiles.SpawnWeightsFile;
    public const string CatalogueAsset = "data/" + CatalogueFiles.ShapesFile;
    public const string TutorialAsset = "data/Tutorial.json";

    public GameManager game = null!;
    /// <summary>The services bootstrap; a sign-in at the load flags the return from it as the game's own.</summary>
    public API api = null!;

    /// <summary>The spawn-weight table text.</summary>
    public string? DataPercent;

    /// <summary>The catalogue's shapes in block-id order; null when none is authored.</summary>
    public PieceShape[]? DataCube;

    public float[] Percent0 = new float[MaxBlockCount];
    public float[] Percent200 = new float[MaxBlockCount];
    public float[] Percent300 = new float[MaxBlockCount];
    public float[] Percent700 = new float[MaxBlockCount];
    public float[] Percent800 = new float[MaxBlockCount];
    public float[] Percent1000 = new float[MaxBlockCount];
    public float[] Percent1100 = new float[MaxBlockCount];
    public float[] Percent1200 = new float[MaxBlockCount];
    public float[] Percent2000 = new float[MaxBlockCount];
    public float[] Percent3000 = new float[MaxBlockCount];

    /// <summary>The catalogue the last build made; null until one is built.</summary>
    public PieceCatalogue? Catalogue { get; private set; }

    /// <summary>Before the play controller (order 0), which reads what this one loads.</summary>
    public override int StartOrder => -100;

    /// <summary>The score column of <paramref name="level"/>, 0 to <see cref="PieceCatalogue.HighestScoreLevel"/>.</summary>
    public float[] ColumnOfLevel(int level) => level switch
    {
        0 => Percent0,
        1 => Percent200,
        2 => Percent300,
        3 => Percent700,
        4 => Percent800,
        5 => Percent1000,
        6 => Percent1100,
        7 => Percent1200,
        8 => Percent2000,
        9 => Percent3000,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "score levels run from 0 to 9"),
    };

    /// <summary>Reads the authored table and catalogue from the assets; a missing or broken file logs one line and leaves an empty table or the single-cell catalogue.</summary>
    public void LoadAuthoredAssets()
    {
        var assets = Engine.Assets;
        var log = Engine.Log;
        try
        {
            DataPercent = assets.ReadText(SpawnWeightsAsset);
        }
        catch (AssetException error)
        {
            log.Error($"Spawn weights: {error.Message}; every weight is 0");
            DataPercent = string.Empty;
        }

        try
        {
            DataCube = CatalogueFiles.ReadShapes(assets.ReadText(CatalogueAsset), log);
        }
        catch (AssetException error)
        {
            log.Error($"Catalogue: {error.Message}; using the single cell only");
            DataCube = [CatalogueFiles.SingleCellCube()];
        }
    }

    /// <summary>Reads the spawn-weight table into the ten columns, then builds the catalogue.</summary>
    public void LoadData()
    {
        SpawnWeightTable.Read(DataPercent ?? string.Empty, Columns(), Engine.Log);
        InitBlockData();
    }

    /// <summary>
    /// Builds <see cref="Catalogue"/> from <see cref="DataCube"/> and the ten columns, with the
    /// bands of <see cref="Percent0"/> at score level 0, and hands it to the game. Does nothing
    /// when no catalogue is authored.
    /// </summary>
    public void InitBlockData()
    {
        if (DataCube is null)
        {
            return;
        }

        Catalogue = PieceCatalogue.Build(DataCube, Columns(), Engine.Log);
        game.Catalogue = Catalogue;
    }

    /// <summary>Signs in to the leaderboard again; the screen's builder hands in the leaderboard controller's sign-in.</summary>
    public Action? SignInToLeaderboard;

    /// <summary>The loading sequence: everything in the first frame, then one frame's wait.</summary>
    public IEnumerator<Wait> LoadingCoroutine()
    {
        LoadData();
        game.LoadDataSaved();
        LoadTutorial();
        if (game.dataSave.isLoginedGoogle)
        {
            // The sign-in sends the player out of the game; its return must not show an advert.
            api.IsPauseSystem = true;
            SignInToLeaderboard?.Invoke();
        }

        yield return Wait.NextFrame;
    }

    /// <summary>Reads the tutorial script into <see cref="GameManager.listTutorial"/>; a missing or broken script logs one line and leaves no steps.</summary>
    public void LoadTutorial()
    {
        try
        {
            var steps = TutorialScript.Parse(Engine.Assets.ReadText(TutorialAsset));
            var fault = FirstFault(steps, Catalogue?.Count ?? 0);
            if (fault is not null)
            {
                Engine.Log.Error($"Tutorial: script unreadable ({fault}); the tutorial has no steps");
                steps = [];
            }

            game.listTutorial = steps;
            game.Catalogue.Tutorial = steps;
        }
        catch (Exception error) when (error is AssetException or JsonException)
        {
            Engine.Log.Error($"Tutorial: script unreadable ({error.Message}); the tutorial has no steps");
            game.listTutorial = [];
            game.Catalogue.Tutorial = [];
        }
    }

    // A step the tutorial could not lay out would stop the first game; such a script is not used.
    private static string? FirstFault(List<TutorialModule> steps, int blockCount)
    {
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step is null || step.grid is not { Length: 64 } || step.startBlock is not { Length: 3 })
            {
                return $"step {i + 1} needs 64 grid values and 3 start blocks";
            }

            if (step.startBlockMovePos is < 1 or > 3 || step.startBlock[step.startBlockMovePos - 1] < 0)
            {
                return $"step {i + 1} starts the hand at a slot without a piece";
            }

            if (step.endBlockMovePosX is < 0 or > 7 || step.andBlockMovePosY is < 0 or > 7)
            {
                return $"step {i + 1} has its target off the board";
            }

            foreach (var id in step.startBlock)
            {
                if (id >= blockCount)
                {
                    return $"step {i + 1} offers block {id}, which the catalogue does not have";
                }
            }
        }

        return null;
    }

    protected override void OnCreated()
    {
        if (DataPercent is null && DataCube is null)
        {
            LoadAuthoredAssets();
        }
    }

    protected override void OnStart() => StartSequence(LoadingCoroutine());

    private float[][] Columns() => [.. Enumerable.Range(0, PieceCatalogue.HighestScoreLevel + 1).Select(ColumnOfLevel)];
}
