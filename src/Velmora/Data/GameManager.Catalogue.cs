
namespace Velmora.Data;

/// <summary>The block catalogue, its weight bands, the score level of the loaded column and the tutorial script.</summary>
public sealed partial class GameManager
{
    /// <summary>The highest score level; level 0 is the column loaded at start and at each new game.</summary>
    public const int HighestScoreLevel = 9;

    // Index = score level; a level is reached when the score is above its threshold. Level 0 has none.
    private static readonly int[] ScoreLevelThresholds = [0, 200, 300, 700, 800, 1000, 1100, 1200, 2000, 3000];

    /// <summary>Shape matrix by block id.</summary>
    public static List<int[,]> listBlockData = [];

    /// <summary>Catalogue entries in block-id order; list position equals <see cref="BlockDataStruct.pos"/>.</summary>
    public static List<BlockDataStruct> listBlockDataStruct = [];

    /// <summary>The score level whose column the bands were last built from, 0 to <see cref="HighestScoreLevel"/>.</summary>
    public static int _levelPercent;

    /// <summary>The tutorial steps, in order, as the loading sequence read them.</summary>
    public static List<TutorialModule> listTutorial = [];

    /// <summary>Sum of percent x 100 over the entries of the loaded column, not truncated.</summary>
    public float SumPercentBlock;

    /// <summary>
    /// The play controller's current score, read by <see cref="GetRandomBlockId"/> to pick the
    /// score level. The play controller sets it when it is created; until then the score is 0.
    /// </summary>
    public static Func<int> CurrentScore { get; set; } = static () => 0;

    /// <summary>The highest level whose threshold <paramref name="score"/> is above, or 0 for a score of 200 or less.</summary>
    public static int ScoreLevelOf(int score)
    {
        for (var level = HighestScoreLevel; level >= 1; level--)
        {
            if (score > ScoreLevelThresholds[level])
            {
                return level;
            }
        }

        return 0;
    }

    /// <summary>
    /// Draws a block id from the weights of the current score's level. When the score has a
    /// level (it is above 200) other than the loaded one, the catalogue is re-banded with that
    /// level's column first; as the score never falls during a game, each column is loaded at
    /// most once per game. A score of 200 or less keeps whatever column is loaded.
    /// </summary>
    public static int GetRandomBlockId()
    {
        var level = ScoreLevelOf(CurrentScore());
        if (level > 0 && level != _levelPercent)
        {
            var loading = LoadingControl.Ins;
            loading.InitPercentBlockData(loading.ColumnOfLevel(level));
            _levelPercent = level;
        }

        var draw = instance.Engine.Random.Range(0, (int)instance.SumPercentBlock);
        return BlockIdOfDraw(draw);
    }

    /// <summary>The id of the first entry whose band holds <paramref name="draw"/>; 0 when none does (bands start at 1).</summary>
    public static int BlockIdOfDraw(int draw)
    {
        foreach (var entry in listBlockDataStruct)
        {
            if (entry.percentNumMin <= draw && draw <= entry.percentNumMax)
            {
                return entry.pos;
            }
        }

        return 0;
    }

    /// <summary>Lays the entries' bands out from 1 upward in catalogue order and sums <see cref="SumPercentBlock"/>.</summary>
    internal static void LayOutWeightBands()
    {
        var sum = 0f;
        var total = 0;
        foreach (var entry in listBlockDataStruct)
        {
            var scaled = entry.percent * 100f;
            entry.percentNumMin = total + 1;
            total += (int)scaled;
            entry.percentNumMax = total;
            sum += scaled;
        }

        instance.SumPercentBlock = sum;
    }
}
