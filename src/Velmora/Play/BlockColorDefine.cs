using Velmora.Board;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;

namespace Velmora.Play;

/// <summary>One entry of the colour table: the block sprite and the break effect of a colour.</summary>
public readonly record struct BlockColorStruct(BlockColor Col, Sprite? BlockSprite, Template? BreakEffect);

/// <summary>
/// The colour table of the pieces and the templates of the star effects. Lookups search the
/// table front to back and the first entry of the colour wins; a colour without an entry has
/// no sprite (its cells show nothing) and no break effect (its clears show none).
/// </summary>
public sealed class BlockColorDefine : Component
{
    public static BlockColorDefine instance = null!;

    public Sprite sprGrid = null!;
    public Template FxStarActionPhase = null!;
    public Template StarActionPhase = null!;
    public List<BlockColorStruct> listBlockColorStruct = [];

    public Sprite? GetBlockSpriteByColor(BlockColor col)
    {
        foreach (var entry in listBlockColorStruct)
        {
            if (entry.Col == col)
            {
                return entry.BlockSprite;
            }
        }

        return null;
    }

    public Template? GetBreakEffectByColor(BlockColor col)
    {
        foreach (var entry in listBlockColorStruct)
        {
            if (entry.Col == col)
            {
                return entry.BreakEffect;
            }
        }

        return null;
    }

    protected override void OnCreated() => instance = this;
}
