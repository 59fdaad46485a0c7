using Velmora.Board;
using Velmora.Engine.Platform;

namespace Velmora.Data;

/// <summary>
/// The block catalogue and its spawn weights: the shapes by block id, one entry per id with its
/// weight band in the loaded score column, the ten score columns and which of them is loaded.
/// It draws the next block id from the random source and the score it is given.
/// </summary>
public sealed class PieceCatalogue
{
    /// <summary>The catalogue holds at most this many block ids, the length of every score column.</summary>
    public const int MaxBlockCount = 96;

    /// <summary>The highest score level; level 0 is the column loaded at start and at each new game.</summary>
    public const int HighestScoreLevel = 9;

    // Index = score level; a level is reached when the score is above its threshold. Level 0 has none.
    private static readonly int[] ScoreLevelThresholds = [0, 200, 300, 700, 800, 1000, 1100, 1200, 2000, 3000];

    private readonly float[][] columns;
    private readonly int[][,] shapes;
    private readonly Piece[] pieces;
    private readonly BlockDataStruct[] entries;

    /// <param name="shapes">The shape matrices by block id.</param>
    /// <param name="columns">The ten score columns in level order, each indexed by block id and at least as long as <paramref name="shapes"/>; kept, not copied.</param>
    public PieceCatalogue(IReadOnlyList<int[,]> shapes, float[][] columns)
    {
        if (columns.Length != HighestScoreLevel + 1)
        {
            throw new ArgumentException($"a catalogue has {HighestScoreLevel + 1} score columns, not {columns.Length}", nameof(columns));
        }

        this.columns = columns;
        this.shapes = [.. shapes];
        pieces = [.. shapes.Select(static (shape, id) => new Piece(id, shape))];
        entries = [.. shapes.Select(static (shape, id) => new BlockDataStruct { grid = shape, pos = id })];
        LoadLevel(0);
    }

    // The same shapes, pieces and columns (none of which a draw changes) with entries of its own.
    private PieceCatalogue(PieceCatalogue source)
    {
        columns = source.columns;
        shapes = source.shapes;
        pieces = source.pieces;
        Tutorial = source.Tutorial;
        entries = [.. shapes.Select(static (shape, id) => new BlockDataStruct { grid = shape, pos = id })];
        LoadLevel(0);
    }

    /// <summary>A catalogue of <paramref name="shapes"/> whose ten columns are all 0: every draw gives block id 0.</summary>
    public PieceCatalogue(IReadOnlyList<int[,]> shapes)
        : this(shapes, EmptyColumns(Math.Max(shapes.Count, MaxBlockCount)))
    {
    }

    public int Count => shapes.Length;

    /// <summary>
    /// The tutorial script, whose steps leave the board a first game goes on from: part of the
    /// rules a first game's record replays under. Loaded after the shapes; empty until then.
    /// </summary>
    public IReadOnlyList<TutorialModule> Tutorial { get; set; } = [];

    /// <summary>The shape matrices by block id.</summary>
    public IReadOnlyList<int[,]> Shapes => shapes;

    /// <summary>The pieces by block id, their footprints tabled for the rules.</summary>
    public IReadOnlyList<Piece> Pieces => pieces;

    /// <summary>The entries in block-id order with the weights and bands of the loaded column.</summary>
    public IReadOnlyList<BlockDataStruct> Entries => entries;

    /// <summary>The score level whose column the bands were last built from, 0 to <see cref="HighestScoreLevel"/>.</summary>
    public int ScoreLevel { get; private set; }

    /// <summary>Sum of percent x 100 over the entries, not truncated; its integer part bounds the draw.</summary>
    public float WeightSum { get; private set; }

    /// <summary>
    /// Builds a catalogue from authored shapes: value a of row b of a shape becomes element
    /// [a, b]; rows or values past the fifth are ignored and missing ones are empty. Shapes past
    /// the 96th are left out with one log line.
    /// </summary>
    public static PieceCatalogue Build(IReadOnlyList<PieceShape> shapes, float[][] columns, Log log)
    {
        if (shapes.Count > MaxBlockCount)
        {
            log.Error($"Catalogue: {shapes.Count} shapes authored, only the first {MaxBlockCount} are used");
        }

        return new PieceCatalogue([.. shapes.Take(MaxBlockCount).Select(ShapeMatrix)], columns);
    }

    /// <summary>
    /// A catalogue of the same rules whose bands and loaded level are its own, at level 0: draws
    /// from it leave this one as it is, so replays can run beside the game and beside each other.
    /// </summary>
    public PieceCatalogue WithOwnBands() => new(this);

    /// <summary>
    /// A hash of everything a deal depends on: the shapes, the ten score columns and the level
    /// thresholds. A game record carries it, so a replay under other rules is refused.
    /// </summary>
    public uint RulesVersion()
    {
        const uint Prime = 16777619;
        var hash = 2166136261;
        void Mix(int value)
        {
            for (var shift = 0; shift < 32; shift += 8)
            {
                hash = (hash ^ ((uint)value >> shift & 0xFF)) * Prime;
            }
        }

        Mix(shapes.Length);
        foreach (var shape in shapes)
        {
            foreach (var element in shape)
            {
                Mix(element);
            }
        }

        foreach (var column in columns)
        {
            Mix(column.Length);
            foreach (var percent in column)
            {
                Mix(BitConverter.SingleToInt32Bits(percent));
            }
        }

        foreach (var threshold in ScoreLevelThresholds)
        {
            Mix(threshold);
        }

        return hash;
    }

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

    /// <summary>The score column of <paramref name="level"/>, 0 to <see cref="HighestScoreLevel"/>.</summary>
    public float[] ColumnOfLevel(int level) => (uint)level <= HighestScoreLevel
        ? columns[level]
        : throw new ArgumentOutOfRangeException(nameof(level), level, "score levels run from 0 to 9");

    /// <summary>Bands the entries with the column of <paramref name="level"/> and makes it the loaded level; a new game loads level 0.</summary>
    public void LoadLevel(int level)
    {
        Reband(ColumnOfLevel(level));
        ScoreLevel = level;
    }

    /// <summary>Bands the entries with <paramref name="percent"/> (indexed by block id), laid out from 1 upward in catalogue order. Leaves the score level alone.</summary>
    public void Reband(float[] percent)
    {
        var sum = 0f;
        var total = 0;
        foreach (var entry in entries)
        {
            entry.percent = percent[entry.pos];
            var scaled = entry.percent * 100f;
            entry.percentNumMin = total + 1;
            total += (int)scaled;
            entry.percentNumMax = total;
            sum += scaled;
        }

        WeightSum = sum;
    }

    /// <summary>
    /// Draws a block id from the weights of <paramref name="score"/>'s level. When the score has
    /// a level (it is above 200) other than the loaded one, that level's column is loaded first;
    /// as the score never falls during a game, each column is loaded at most once per game. A
    /// score of 200 or less keeps whatever column is loaded.
    /// </summary>
    public int NextBlockId(GameRandom random, int score)
    {
        var level = ScoreLevelOf(score);
        if (level > 0 && level != ScoreLevel)
        {
            LoadLevel(level);
        }

        return BlockIdOfDraw(random.Range(0, (int)WeightSum));
    }

    /// <summary>The id of the first entry whose band holds <paramref name="draw"/>; 0 when none does (bands start at 1).</summary>
    public int BlockIdOfDraw(int draw)
    {
        foreach (var entry in entries)
        {
            if (entry.percentNumMin <= draw && draw <= entry.percentNumMax)
            {
                return entry.pos;
            }
        }

        return 0;
    }

    private static float[][] EmptyColumns(int length) => [.. Enumerable.Range(0, HighestScoreLevel + 1).Select(_ => new float[length])];

    private static int[,] ShapeMatrix(PieceShape shape)
    {
        var matrix = new int[Piece.ShapeSize, Piece.ShapeSize];
        var rows = Math.Min(shape.Rows.Count, Piece.ShapeSize);
        for (var b = 0; b < rows; b++)
        {
            var values = shape.Rows[b].Cells;
            var columnCount = Math.Min(values.Count, Piece.ShapeSize);
            for (var a = 0; a < columnCount; a++)
            {
                matrix[a, b] = values[a];
            }
        }

        return matrix;
    }
}
