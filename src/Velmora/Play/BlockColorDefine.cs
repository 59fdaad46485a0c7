using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;

namespace Velmora.Play;

/// <summary>One entry of the colour table: the block sprite, the break effect and the block sprite with the colour's symbol.</summary>
public readonly record struct BlockColorStruct(BlockColor Col, Sprite? BlockSprite, Template? BreakEffect, Sprite? SymbolSprite = null);

/// <summary>
/// The colour table of the pieces and the templates of the star effects. Lookups search the
/// table front to back and the first entry of the colour wins; a colour without an entry has
/// no sprite (its cells show nothing) and no break effect (its clears show none). With the
/// player's colour-blind symbols on, a colour's block is drawn with its symbol.
/// </summary>
public sealed class BlockColorDefine : Component
{
    public Sprite sprGrid = null!;
    public Template FxStarActionPhase = null!;
    public Template StarActionPhase = null!;
    public List<BlockColorStruct> listBlockColorStruct = [];
    public PlayerSettingsStore playerSettings = PlayerSettingsStore.InMemory();

    /// <summary>True while blocks are drawn with their colour's symbol.</summary>
    public bool ShowSymbols { get; private set; }

    public Sprite? GetBlockSpriteByColor(BlockColor col)
    {
        foreach (var entry in listBlockColorStruct)
        {
            if (entry.Col == col)
            {
                return ShowSymbols ? entry.SymbolSprite ?? entry.BlockSprite : entry.BlockSprite;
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

    /// <summary>Turns the symbols on or off, and redraws every block already on show.</summary>
    public void SetSymbols(bool on)
    {
        if (on == ShowSymbols)
        {
            return;
        }

        ShowSymbols = on;
        var renderers = new List<SpriteRenderer>();
        Engine.Scene.FindAll(renderers);
        foreach (var renderer in renderers)
        {
            foreach (var entry in listBlockColorStruct)
            {
                var (from, to) = on ? (entry.BlockSprite, entry.SymbolSprite) : (entry.SymbolSprite, entry.BlockSprite);
                if (from is not null && to is not null && renderer.Sprite == from)
                {
                    renderer.Sprite = to;
                    break;
                }
            }
        }
    }

    protected override void OnCreated()
    {
        ShowSymbols = playerSettings.Current.ColourBlindSymbols;
        playerSettings.Changed += settings => SetSymbols(settings.ColourBlindSymbols);
    }
}
