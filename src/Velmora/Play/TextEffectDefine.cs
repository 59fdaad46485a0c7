using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;

namespace Velmora.Play;

/// <summary>One entry of the combo-text table.</summary>
public readonly record struct TextEffectStruct(TextEffectType Type, Sprite? Sprite);

/// <summary>The pictures of the combo texts, searched front to back; the first entry of a type wins.</summary>
public sealed class TextEffectDefine : Component
{
    public List<TextEffectStruct> listTextEffectStruct = [];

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
