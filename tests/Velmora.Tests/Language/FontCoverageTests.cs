/*
 * Reads the character maps of the font files themselves and checks that no text or name would lack
 * a glyph. A table's texts are looked up in the face and then in the cut beside it, while the
 * characters a leaderboard name may hold are looked up in the names' cut. The tests share no
 * state.
 */
using System.Text;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Platform;
using Velmora.Language;
using Velmora.Leaderboard;
using Velmora.Tests.Data;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Language;

public sealed class FontCoverageTests
{
    public static TheoryData<string, string, string> Faces => new()
    {
        { "OpenSans-SemiBold.ttf", FaceGlyphs.RegularCjkFont, "ja" },
        { "OpenSans-SemiBold.ttf", FaceGlyphs.RegularCjkFont, "ko" },
        { "OpenSans-SemiBold.ttf", FaceGlyphs.RegularCjkFont, "en" },
        { "OpenSans-ExtraBold.ttf", FaceGlyphs.BoldCjkFont, "ja" },
        { "OpenSans-ExtraBold.ttf", FaceGlyphs.BoldCjkFont, "ko" },
        { "OpenSans-ExtraBold.ttf", FaceGlyphs.BoldCjkFont, "en" },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Every_character_of_a_table_has_a_glyph_in_the_face_or_its_cut(string face, string cut, string language)
    {
        var own = FontCmap.Characters(Path.Combine(AppContext.BaseDirectory, "fonts", face));
        // A glyph in the font file counts only if FaceCharacters.Own() lists it too; any other
        // character must come from the cut.
        own.IntersectWith(FaceCharacters.Own());
        var assets = new AssetStore(CatalogueFixture.AssetsRoot);
        var cutCharacters = FontCmap.Characters(assets.PathOf(cut));

        var texts = string.Concat(GameText.ReadTable(assets, language).Values);
        // Runes keep a surrogate pair together as one code point, so it is looked up once and not
        // as two halves.
        var missing = texts.EnumerateRunes().Select(static r => r.Value).Where(c => !own.Contains(c) && !cutCharacters.Contains(c)).Distinct();

        Assert.Empty(missing.Select(static c => $"U+{c:X4} {new Rune(c)}"));
    }

    [Fact]
    public void The_cut_holds_kana_hangul_and_kanji_and_stays_small()
    {
        var path = new AssetStore(CatalogueFixture.AssetsRoot).PathOf(FaceGlyphs.BoldCjkFont);
        var characters = FontCmap.Characters(path);

        // Subset takes the larger set first: the three samples must lie within the cut.
        Assert.Subset(characters, new HashSet<int> { 'ス', '한', '語' });
        Assert.DoesNotContain('龍', characters);
        Assert.InRange(new FileInfo(path).Length, 1, 400 << 10);
    }

    // Any name the service takes can be drawn: its characters beyond Latin are all in the names' cut.
    [Fact]
    public void The_names_cut_holds_every_character_a_name_may_hold_beyond_latin()
    {
        var cut = FontCmap.Characters(new AssetStore(CatalogueFixture.AssetsRoot).PathOf(FaceGlyphs.NamesCut));
        var taken = Enumerable.Range(0x100, 0xFFFF - 0x100).Where(static c => LeaderboardRules.IsNameCharacter((char)c)).ToArray();

        // The sum, 14320, keeps the next check from passing just because the rule takes too few
        // characters.
        Assert.Equal(11172 + 182 + 2965 + 1, taken.Length);
        Assert.Empty(taken.Where(c => !cut.Contains(c)).Select(static c => $"U+{c:X4}"));
    }
}
