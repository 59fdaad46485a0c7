/*
 * Checks the game's translations in two ways. One group of tests reads the shipped tables and
 * compares them with each other for keys, places and texts that read alike. The other writes small
 * tables or a settings file into a temporary folder, loads them from there and checks lookup,
 * fallback, formatting, switching and the choice of language. Write has to come before the load,
 * and the recording sink shows what the load or a lookup logged.
 */
using System.Text.RegularExpressions;
using Velmora.Data;
using Velmora.Engine.Platform;
using Velmora.Language;
using Velmora.Platform;
using Velmora.Tests.Data;

namespace Velmora.Tests.Language;

public sealed partial class GameTextTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and log, and
    /// tables written by one never reach another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-text-").FullName;
    private readonly RecordingLogSink logSink = new();
    private readonly Log log = new();

    public GameTextTests() => log.AddSink(logSink);

    /// <summary>
    /// English is left out because it is the table the others are measured against.
    /// </summary>
    public static TheoryData<string> OtherLanguages => [.. GameText.Languages.Where(static l => l != GameText.English)];

    private static AssetStore GameAssets => new(CatalogueFixture.AssetsRoot);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void Every_table_has_every_English_key_and_no_other(string language)
    {
        var english = GameText.ReadTable(GameAssets, GameText.English);
        var table = GameText.ReadTable(GameAssets, language);

        // Both directions are needed: the first finds keys the translation lacks, the second finds
        // keys that English does not have.
        Assert.Empty(english.Keys.Except(table.Keys));
        Assert.Empty(table.Keys.Except(english.Keys));
        Assert.All(table, static entry => Assert.False(string.IsNullOrWhiteSpace(entry.Value), entry.Key));
    }

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void A_text_fills_the_same_places_as_its_English(string language)
    {
        var english = GameText.ReadTable(GameAssets, GameText.English);
        var table = GameText.ReadTable(GameAssets, language);

        // The lookup by key throws if the translation lacks it, so a missing key fails here as
        // well.
        Assert.All(english, entry => Assert.Equal(Places(entry.Value), Places(table[entry.Key])));
    }

    [Fact]
    public void Each_language_is_named_in_its_own_script_in_every_table()
    {
        // Each table gives one joined string of all the language names it holds; if the tables
        // agree, Distinct leaves a single string to compare.
        var names = GameText.Languages.Select(static l => GameText.ReadTable(GameAssets, l)).Select(static t => string.Join("|", GameText.Languages.Select(l => t[GameText.NameKey(l)])));

        Assert.Equal(["English|日本語|한국어"], names.Distinct());
    }

    // A text on show is put into another language by what it reads: two keys may read alike only where they do in every language.
    [Fact]
    public void Keys_that_read_alike_in_one_table_read_alike_in_every_table()
    {
        var tables = GameText.Languages.Select(static l => GameText.ReadTable(GameAssets, l)).ToArray();
        // Collects, from each table, the groups of keys that share one text. If two keys both read
        // "Play" in English, the check below wants them to share one text in Japanese and in
        // Korean too.
        var alike = tables.SelectMany(static t => t.GroupBy(static e => e.Value).Where(static g => g.Count() > 1).Select(static g => g.Select(static e => e.Key).ToArray()));

        Assert.All(alike, keys => Assert.All(tables, table => Assert.Single(keys.Select(key => table[key]).Distinct())));
    }

    [Fact]
    public void A_switch_gives_each_text_handed_out_in_the_new_language_with_its_filled_in_names_and_particles()
    {
        Write("en", """{"name0": "Kitty", "name1": "Toby", "ask": "Bring {0} for {1} stars?", "hi": "Hi"}""");
        Write("ko", """{"name0": "키티", "name1": "토비", "ask": "별 {1}개로 {0}을(를) 데려올까요?", "hi": "안녕"}""");
        var texts = GameText.Load(new AssetStore(folder), GameText.English, log);
        // Four cases: a plain text, a format filled with a text that was itself handed out, a
        // format filled with a literal name, and a string that never came from the tables.
        string[] shown = [texts["hi"], texts.Format("ask", texts["name0"], "30"), texts.Format("ask", "Toby", "5"), "1,234"];

        // Switch changes the language of texts itself and returns a map from each text handed out
        // before to its new reading.
        var renamed = texts.Switch(GameText.Korean, GameText.ReadTable(new AssetStore(folder), GameText.Korean));

        // "Kitty" was looked up through name0, so it turns into 키티 inside the sentence. "Toby" was
        // passed as a literal and stays, even though name1 reads the same. "1,234" is not in the
        // map, hence the null.
        Assert.Equal(["안녕", "별 30개로 키티를 데려올까요?", "별 5개로 Toby을(를) 데려올까요?", null], shown.Select(text => renamed.GetValueOrDefault(text)));
        Assert.Equal((GameText.Korean, "토비"), (texts.Language, texts["name1"]));
    }

    [Fact]
    public void A_missing_text_shows_the_English_and_names_its_key_once()
    {
        Write("en", """{"a": "Apple", "b": "Bear"}""");
        Write("ja", """{"a": "りんご"}""");
        var texts = GameText.Load(new AssetStore(folder), GameText.Japanese, log);

        // "b" is read twice on purpose: both reads fall back to English, yet the log below holds
        // one line.
        Assert.Equal(("りんご", "Bear", "Bear"), (texts["a"], texts["b"], texts["b"]));
        Assert.Equal(["ERROR text: no \"b\" in the ja table; showing the English"], logSink.Lines);
    }

    [Fact]
    public void A_key_no_table_has_shows_as_itself_and_only_a_known_one_replaces_a_given_text()
    {
        Write("en", """{"ads.cats.title": "Six cats"}""");
        Write("ko", """{"ads.cats.title": "고양이 여섯"}""");
        var texts = GameText.Load(new AssetStore(folder), GameText.Korean, log);

        Assert.Equal("missing.key", texts["missing.key"]);
        // Find returns the table's text for a known key and otherwise the text passed in, whereas
        // the indexer above returns the key.
        Assert.Equal(("고양이 여섯", "From the catalogue"), (texts.Find("ads.cats.title", "Six"), texts.Find("ads.dogs.title", "From the catalogue")));
    }

    [Fact]
    public void Places_are_filled_in_the_order_the_translation_puts_them()
    {
        Write("en", """{"unlock": "Unlock {0} for {1} stars?"}""");
        Write("ja", """{"unlock": "{1}スターで{0}を迎えますか？"}""");

        Assert.Equal("20スターでルナを迎えますか？", GameText.Load(new AssetStore(folder), GameText.Japanese, log).Format("unlock", "ルナ", "20"));
    }

    /// <summary>
    /// 키티 ends in a vowel and takes 를; 펌킨 ends in a consonant and takes 을. Luna is not in Hangul,
    /// so the written 을(를) stays whole.
    /// </summary>
    [Theory]
    [InlineData("키티", "별 10개로 키티를 데려올까요?")]
    [InlineData("펌킨", "별 10개로 펌킨을 데려올까요?")]
    [InlineData("Luna", "별 10개로 Luna을(를) 데려올까요?")]
    public void A_Korean_particle_follows_the_name_it_comes_after(string name, string expected)
    {
        Write("en", """{"unlock": "Unlock {0} for {1} stars?"}""");
        Write("ko", """{"unlock": "별 {1}개로 {0}을(를) 데려올까요?"}""");

        Assert.Equal(expected, GameText.Load(new AssetStore(folder), GameText.Korean, log).Format("unlock", name, "10"));
    }

    /// <summary>
    /// A supported choice wins outright. "system", null and an unknown choice such as "fr" all go
    /// on to the system language, and a system language without a table ends at English.
    /// </summary>
    [Theory]
    [InlineData("system", "ja", "ja")]
    [InlineData("system", "ko", "ko")]
    [InlineData("system", "fr", "en")]
    [InlineData("system", "en", "en")]
    [InlineData("ko", "ja", "ko")]
    [InlineData("en", "ja", "en")]
    [InlineData("ja", "en", "ja")]
    [InlineData(null, "ko", "ko")]
    [InlineData("fr", "ja", "ja")]
    public void The_settings_choice_wins_over_the_system_language_and_system_follows_it(string? choice, string system, string expected)
    {
        Assert.Equal(expected, GameText.Resolve(choice, system));
    }

    /// <summary>
    /// A file without the key is normal and logs nothing; a key with null or an unknown value also
    /// gives "system", but is logged.
    /// </summary>
    [Theory]
    [InlineData("""{"language":"ko"}""", "ko", false)]
    [InlineData("""{"language":"system"}""", "system", false)]
    [InlineData("""{"language":"ja_JP"}""", "system", true)]
    [InlineData("""{"language":null}""", "system", true)]
    [InlineData("""{"musicVolume":40}""", "system", false)]
    public void The_language_is_kept_in_the_settings_and_an_unknown_one_follows_the_system(string file, string expected, bool logged)
    {
        File.WriteAllText(Path.Combine(folder, PlayerSettingsStore.FileName), file);

        Assert.Equal(expected, PlayerSettingsStore.Load(folder, log).Current.Language);
        Assert.Equal(logged, logSink.Lines.Any(static line => line.Contains("language", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Sorted, because a translation may put its places in another order: "{1}…{0}" and "{0}…{1}"
    /// both give {0}, {1}. Repeats are kept, so a place used twice must be used twice in both.
    /// </summary>
    private static string[] Places(string text) => [.. PlaceRegex().Matches(text).Select(static m => m.Value).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Matches a single digit between braces, so a place such as {10} would not be seen.
    /// </summary>
    [GeneratedRegex(@"\{\d\}")]
    private static partial Regex PlaceRegex();

    private void Write(string language, string json)
    {
        // The path comes from GameText, so the file lands where Load looks for it; its directory
        // has to be made first, as the temporary folder starts empty.
        var path = Path.Combine(folder, GameText.TablePath(language));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }
}
