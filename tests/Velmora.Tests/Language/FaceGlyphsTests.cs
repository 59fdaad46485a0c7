using Velmora.Language;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Language;

public sealed class FaceGlyphsTests
{
    // The names' cut is asked for only when a name holds kana or Hangul the texts' glyphs lack, each such character once;
    // every name character seen stays asked for, as another language's texts may not hold it.
    [Fact]
    public void A_name_asks_the_bold_face_for_the_kana_and_hangul_the_texts_lack_once_each()
    {
        var engine = new GameWorld().Engine;
        var glyphs = new FaceGlyphs(engine, "설정オン");

        glyphs.ForNames(["Ada", "Zoë", "설정", "オン"]);
        Assert.Equal(0, engine.Fonts.Revision);

        glyphs.ForNames(["김민수", "설민", "さくら 山田"]);
        glyphs.ForNames(["민수", "くら"]);

        Assert.Equal(1, engine.Fonts.Revision);
        var names = engine.Fonts.Chosen![^1];
        Assert.Equal((FaceGlyphs.NamesCut, Sorted("설정オン김민수さくら山田"), 1), (Path.GetRelativePath(engine.Assets.PathOf(""), names.Path).Replace('\\', '/'), Sorted(names.Characters), names.Face));
        Assert.Equal([0, 1], engine.Fonts.Chosen.SkipLast(1).Select(static supplement => supplement.Face));

        glyphs.ForTexts("Settings");
        Assert.Equal((2, Sorted("설정オン김민수さくら山田")), (engine.Fonts.Revision, Sorted(engine.Fonts.Chosen[^1].Characters)));
    }

    // A long session's names stay bounded: past the most held, only those of the names on show are asked for.
    [Fact]
    public void Past_the_most_name_characters_only_the_names_on_show_are_kept()
    {
        var engine = new GameWorld().Engine;
        var glyphs = new FaceGlyphs(engine, "");
        var pages = Enumerable.Range(0, FaceGlyphs.MostNameCharacters / 16 + 1).Select(static page => Enumerable.Range(0, 16).Select(c => ((char)(0xAC00 + (page * 16) + c)).ToString()).ToArray()).ToArray();

        foreach (var page in pages[..^1])
        {
            glyphs.ForNames(page);
        }

        Assert.Equal(FaceGlyphs.MostNameCharacters, engine.Fonts.Chosen![^1].Characters.Length);
        glyphs.ForNames(pages[^1]);
        Assert.Equal(Sorted(string.Concat(pages[^1])), Sorted(engine.Fonts.Chosen![^1].Characters));
    }

    private static string Sorted(string characters) => string.Concat(characters.Order());
}
