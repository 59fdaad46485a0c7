using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Leaderboard;

namespace Velmora.Language;

/// <summary>
/// What the window's faces hold beyond their own Latin: the characters of the language's texts,
/// from the tables' cut, and the kana, kanji and Hangul of the leaderboard names on show, from the names'
/// cut, which is read only once a name needs it. A character the faces lack is asked for once;
/// the window rasterises the faces again beside its frames, so a name's new glyphs show a few
/// frames after it. Every name character seen stays asked for, so a change of language, whose
/// texts may have held some of them, keeps the names drawn, up to <see cref="MostNameCharacters"/>:
/// past that only those of the names on show are kept, so a long session's atlases stay bounded.
/// </summary>
public sealed class FaceGlyphs(EngineContext engine, string textCharacters)
{
    /// <summary>The cuts of Noto Sans CJK that the faces take Japanese and Korean from.</summary>
    public const string RegularCjkFont = "fonts/NotoSansCJK-Regular.otf";
    public const string BoldCjkFont = "fonts/NotoSansCJK-Bold.otf";

    /// <summary>The cut of Noto Sans CJK Bold that holds every kana and Hangul syllable a name may hold.</summary>
    public const string NamesCut = "fonts/NotoSansCJK-Names.otf";

    /// <summary>The name characters held at most: a glyph costs about 10 KB of atlas (one byte a texel, with mipmaps and shadow), so some 10 MB.</summary>
    public const int MostNameCharacters = 1024;

    // Names are drawn in the bold face, the second.
    private const int NameFace = 1;

    private readonly HashSet<char> names = [];
    private HashSet<char> texts = [.. textCharacters];
    private string textCharacters = textCharacters;

    /// <summary>Asks for the characters of another language's texts, the names' kept.</summary>
    public void ForTexts(string characters)
    {
        textCharacters = characters;
        texts = [.. characters];
        Choose();
    }

    /// <summary>Asks for the kana, kanji and Hangul of <paramref name="shown"/>, when the faces lack one.</summary>
    public void ForNames(IReadOnlyCollection<string> shown)
    {
        var lacking = Add(shown);
        if (names.Count > MostNameCharacters)
        {
            names.Clear();
            Add(shown);
            lacking = true;
        }

        if (lacking)
        {
            Choose();
        }
    }

    // Adds the name characters of shown not yet held; true when one of them is not among the texts' either.
    private bool Add(IReadOnlyCollection<string> shown)
    {
        var lacking = false;
        foreach (var name in shown)
        {
            foreach (var c in name)
            {
                if (c > '\u00FF' && LeaderboardRules.IsNameCharacter(c) && !names.Contains(c))
                {
                    names.Add(c);
                    lacking |= !texts.Contains(c);
                }
            }
        }

        return lacking;
    }

    /// <summary>The regular and the bold cut of Noto Sans CJK, for <paramref name="characters"/> beyond the game's own faces.</summary>
    public static IReadOnlyList<FontSupplement> Supplements(AssetStore assets, string characters) =>
        [new FontSupplement(assets.PathOf(RegularCjkFont), characters, 0), new FontSupplement(assets.PathOf(BoldCjkFont), characters, 1)];

    // The tables' cut comes first in each face: a character both cuts hold is taken from it.
    private void Choose()
    {
        var supplements = Supplements(engine.Assets, textCharacters);
        engine.Fonts.Choose(names.Count == 0 ? supplements : [.. supplements, new FontSupplement(engine.Assets.PathOf(NamesCut), string.Concat(names), NameFace)]);
    }
}
