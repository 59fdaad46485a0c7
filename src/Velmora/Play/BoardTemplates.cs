using System.Numerics;
using Velmora.Board;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>The authored templates of the board: the cell, the pieces, the colour table and the star effects.</summary>
public static class BoardTemplates
{
    public const int CellSortingOrder = 0;
    public const int BlockLayerSortingOrder = 1;
    public const int HintSortingOrder = 2;
    public const int StartBlockSortingOrder = 5;
    public const int MoveBlockSortingOrder = 10;
    public const int StarSortingOrder = 30;

    /// <summary>The block layer's state that pops a block in when it appears; a preview jumps to its end.</summary>
    public const string BlockAppearState = "Appear";

    public static readonly Color HintTint = new(1, 1, 1, 0.55f);

    /// <summary>The tints of the seven piece colours, by <see cref="BlockColor"/> value.</summary>
    public static readonly IReadOnlyList<Color> BlockTints =
    [
        Color.FromRgb(0xF25F5C),
        Color.FromRgb(0xFFCB47),
        Color.FromRgb(0x5BC95B),
        Color.FromRgb(0x3FC1E8),
        Color.FromRgb(0x4D6BFF),
        Color.FromRgb(0xB463F2),
        Color.FromRgb(0xFF9A3C),
    ];

    /// <summary>The tint of <paramref name="color"/>; white for a value outside the seven.</summary>
    public static Color TintOf(BlockColor color) => (uint)color < (uint)BlockTints.Count ? BlockTints[(int)color] : Color.White;

    /// <summary>
    /// One board cell: the checker square on the object, the block layer "subGrid" above it and the
    /// hint overlay "hintGrid" above that, both hidden.
    /// </summary>
    public static Template Cell(Sprite hint) => new("Grid", root =>
    {
        root.AddComponent<SpriteRenderer>().SortingOrder = CellSortingOrder;

        var subGrid = root.CreateChild("subGrid");
        subGrid.AddComponent<SpriteRenderer>().SortingOrder = BlockLayerSortingOrder;
        subGrid.AddComponent<Animator>().AddState(
            new AnimationClip(BlockAppearState, 0.16f)
                .Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 0.7f), (0.1f, 1.06f), (0.16f, 1)));
        subGrid.Hide();

        var hintGrid = root.CreateChild("hintGrid");
        var hintRender = hintGrid.AddComponent<SpriteRenderer>();
        hintRender.Sprite = hint;
        hintRender.Color = HintTint;
        hintRender.SortingOrder = HintSortingOrder;
        hintGrid.Hide();

        var grid = root.AddComponent<Grid>();
        grid.subGrid = subGrid;
        grid.hintGrid = hintGrid;
    });

    /// <summary>One cell of a piece's lattice.</summary>
    public static Template PieceCell(int sortingOrder) => new("Cell", root =>
        root.AddComponent<SpriteRenderer>().SortingOrder = sortingOrder);

    /// <summary>A start block: a piece that takes the touch on its whole 5 x 5 area.</summary>
    public static Template StartBlock(string name) => new(name, root =>
    {
        root.AddComponent<Block>().blockCellPrefab = PieceCell(StartBlockSortingOrder);
        root.AddComponent<HitArea>().Size = new Vector2(Block.Size, Block.Size);
    });

    /// <summary>The move block: the piece that follows the pointer, drawn above the whole interface but under the panels.</summary>
    public static Template MoveBlock() => new("MoveBlock", root =>
    {
        root.AddComponent<Block>().blockCellPrefab = PieceCell(MoveBlockSortingOrder);
        root.AddComponent<WorldOverlay>().SortingOrder = UiBuilder.PanelSortingOrder - 1;
    });

    /// <summary>Where a block clears; the burst takes the block's colour as it is shown (<see cref="BreakBurst.Play"/>).</summary>
    public static Template BreakEffect(BurstSprites sprites) => new("BreakEffect", root =>
        root.AddComponent<BreakBurst>().sprites = sprites);

    /// <summary>
    /// The colour table: sprite "block_N", the symbol's block "block_symbol_N" and, in the
    /// colour's tint, a burst of "burst_chip" shards, a "burst_glow" flash and "particle_spark"
    /// sparkles, one burst for every colour, coloured as it is played.
    /// </summary>
    public static List<BlockColorStruct> ColorTable(Func<string, Sprite?> spriteNamed)
    {
        var sprites = new BurstSprites(spriteNamed("burst_chip"), spriteNamed("burst_glow"), spriteNamed("particle_spark"));
        var burst = BreakEffect(sprites);
        var table = new List<BlockColorStruct>(BlockTints.Count);
        for (var c = 0; c < BlockTints.Count; c++)
        {
            table.Add(new BlockColorStruct((BlockColor)c, spriteNamed("block_" + c), burst, spriteNamed("block_symbol_" + c)));
        }

        return table;
    }

    /// <summary>The star that flies from the board to the star counter.</summary>
    public static Template FlyingStar(Sprite star) => new("StarActionPhase", root =>
    {
        var render = root.AddComponent<SpriteRenderer>();
        render.Sprite = star;
        render.SortingOrder = StarSortingOrder;
    });

    /// <summary>The burst at the star counter when a star lands; it returns itself to the pool.</summary>
    public static Template StarBurst(Sprite burst) => new("FxStarActionPhase", root =>
    {
        var render = root.AddComponent<SpriteRenderer>();
        render.Sprite = burst;
        render.SortingOrder = StarSortingOrder;
        root.AddComponent<Animator>().AddState(
            new AnimationClip("Burst", 0.5f)
                .Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 0.4f), (0.5f, 1.3f))
                .Key("", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 1), (0.5f, 0)));
        root.AddComponent<AutoDespawn>().Time = 0.6f;
    });
}
