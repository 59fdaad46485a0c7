using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>One entry of the combo-text table.</summary>
public readonly record struct TextEffectStruct(TextEffectType Type, Sprite? Sprite);

/// <summary>The pictures of the combo texts, searched front to back; the first entry of a type wins.</summary>
public sealed class TextEffectDefine : Component
{
    public List<TextEffectStruct> listTextEffectStruct = [];

    /// <summary>The combo texts' pictures in the language of <paramref name="assets"/>' texts.</summary>
    public static List<TextEffectStruct> WordsOf(GameAssets assets) =>
    [
        new(TextEffectType.TE_COOL, assets.Word("combo_cool")),
        new(TextEffectType.TE_GOOD, assets.Word("combo_good")),
        new(TextEffectType.TE_EXCELLENT, assets.Word("combo_excellent")),
        new(TextEffectType.TE_UnlockCharacter, assets.Word("combo_unlock")),
    ];

    /// <summary>The picture of <paramref name="type"/>, or null when the table has none.</summary>
    public Sprite? GetTextEffectSpriteByType(TextEffectType type)
    {
        foreach (var entry in listTextEffectStruct)
        {
            if (entry.Type == type)
            {
                return entry.Sprite;
            }
        }

        return null;
    }
}
