using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine.Platform;
using Velmora.Platform;

namespace Velmora.Language;

/// <summary>
/// The texts the player reads, in one language: a table per language under assets/text, looked
/// up by key. A key the table lacks falls back to the English text, and the first lookup of each
/// such key logs one line naming it. The language can change while the game runs
/// (<see cref="Switch"/>): every text handed out is remembered with its key, so that the texts
/// on show can be put into the new language without each caller keeping its keys.
/// </summary>
public sealed class GameText
{
    public const string English = "en";
    public const string Japanese = "ja";
    public const string Korean = "ko";

    /// <summary>The settings' choice that follows the system's language.</summary>
    public const string SystemChoice = "system";

    /// <summary>The languages with a table, English first: it is the one every other falls back to.</summary>
    public static readonly IReadOnlyList<string> Languages = [English, Japanese, Korean];

    // Formatted texts are remembered up to a bound: a countdown makes a new one each second.
    private const int MaxHandedOut = 4096;

    private readonly IReadOnlyDictionary<string, string> english;
    private readonly Log log;
    private readonly HashSet<string> reported = [];

    // Each text handed out, with the key and the filled-in values it was made from.
    private readonly Dictionary<string, (string Key, string[] Values)> handedOut = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, string> table;

    private GameText(string language, IReadOnlyDictionary<string, string> table, IReadOnlyDictionary<string, string> english, Log log)
    {
        Language = language;
        this.table = table;
        this.english = english;
        this.log = log;
    }

    /// <summary>The language of the table, one of <see cref="Languages"/>.</summary>
    public string Language { get; private set; }

    /// <summary>Spaces are rare in Japanese lines, so a line may break between any two characters.</summary>
    public bool BreaksAnywhere => Language == Japanese;

    /// <summary>The text of <paramref name="key"/>; English when this language lacks it, the key itself when English does too.</summary>
    public string this[string key]
    {
        get
        {
            var text = Lookup(key);
            handedOut.TryAdd(text, (key, []));
            return text;
        }
    }

    /// <summary>
    /// The text of <paramref name="key"/> where a table has it, else <paramref name="otherwise"/>:
    /// for texts that come with their own English, such as an advert card's, which only known ones have keys for.
    /// </summary>
    public string Find(string key, string otherwise) => table.ContainsKey(key) || english.ContainsKey(key) ? this[key] : otherwise;

    /// <summary>Every character this language's texts may show, the English they fall back to too, for the fonts to hold.</summary>
    public string Characters() => CharactersWith(table);

    /// <summary>Every character <paramref name="other"/>, another language's table, and the English it falls back to may show.</summary>
    public string CharactersWith(IReadOnlyDictionary<string, string> other) => string.Concat(other.Values.Concat(english.Values));

    /// <summary>The key of a language's name, which every table writes in that language's own script.</summary>
    public static string NameKey(string language) => "language." + language;

    /// <summary>
    /// The text of <paramref name="key"/> with its "{0}", "{1}" places filled in order. A Korean
    /// particle written both ways after a place, such as "을(를)", becomes the one the filled-in
    /// word takes: the first after a final consonant, the second after a vowel.
    /// </summary>
    public string Format(string key, params string[] values)
    {
        var text = Lookup(key);
        for (var i = 0; i < values.Length; i++)
        {
            text = text.Replace("{" + (char)('0' + i) + "}", values[i], StringComparison.Ordinal);
        }

        text = Language == Korean ? Particles(text) : text;
        if (handedOut.Count < MaxHandedOut)
        {
            handedOut.TryAdd(text, (key, values));
        }

        return text;
    }

    /// <summary>
    /// Puts <paramref name="language"/>'s <paramref name="newTable"/> in force, and gives each text
    /// handed out before, the old text to the new, as its key and values now read. A value that was
    /// itself a text of the table, such as a cat's name, is put into the new language too.
    /// </summary>
    public IReadOnlyDictionary<string, string> Switch(string language, IReadOnlyDictionary<string, string> newTable)
    {
        var before = handedOut.ToArray();
        Language = language;
        table = newTable;
        reported.Clear();
        handedOut.Clear();
        var plainKeys = before.Where(made => made.Value.Values.Length == 0).ToDictionary(made => made.Key, made => made.Value.Key, StringComparer.Ordinal);
        var renamed = new Dictionary<string, string>(before.Length, StringComparer.Ordinal);
        foreach (var (old, (key, values)) in before)
        {
            renamed[old] = values.Length == 0 ? this[key] : Format(key, [.. values.Select(value => plainKeys.TryGetValue(value, out var valueKey) ? this[valueKey] : value)]);
        }

        return renamed;
    }

    private string Lookup(string key)
    {
        if (table.TryGetValue(key, out var text))
        {
            return text;
        }

        if (reported.Add(key))
        {
            log.Error($"text: no \"{key}\" in the {Language} table; showing the English");
        }

        return english.TryGetValue(key, out var fallback) ? fallback : key;
    }

    // "을(를)", "이(가)", "은(는)", "과(와)" after a hangul syllable: its final consonant decides.
    private static string Particles(string text)
    {
        foreach (var (consonant, vowel) in new[] { ('을', '를'), ('이', '가'), ('은', '는'), ('과', '와') })
        {
            var both = $"{consonant}({vowel})";
            for (var at = text.IndexOf(both, StringComparison.Ordinal); at > 0; at = text.IndexOf(both, at + 1, StringComparison.Ordinal))
            {
                var before = text[at - 1];
                if (before is >= '\uAC00' and <= '\uD7A3')
                {
                    var closed = (before - 0xAC00) % 28 != 0;
                    text = string.Concat(text.AsSpan(0, at), closed ? consonant.ToString() : vowel.ToString(), text.AsSpan(at + both.Length));
                }
            }
        }

        return text;
    }

    /// <summary>The language that <paramref name="choice"/> from the settings stands for on a system speaking <paramref name="systemLanguage"/>.</summary>
    public static string Resolve(string? choice, string systemLanguage)
    {
        if (choice is not null && choice != SystemChoice && Languages.Contains(choice))
        {
            return choice;
        }

        return Languages.Contains(systemLanguage) ? systemLanguage : English;
    }

    /// <summary>The table of <paramref name="language"/> over the English one.</summary>
    public static GameText Load(AssetStore assets, string language, Log log)
    {
        var english = ReadTable(assets, English);
        return new GameText(language, language == English ? english : ReadTable(assets, language), english, log);
    }

    /// <summary>The table of one language, key to text; an <see cref="AssetException"/> when it is missing or is not one.</summary>
    public static IReadOnlyDictionary<string, string> ReadTable(AssetStore assets, string language)
    {
        var path = TablePath(language);
        try
        {
            return JsonSerializer.Deserialize(assets.ReadText(path), TextTableJsonContext.Default.DictionaryStringString)
                ?? throw new AssetException($"empty text table: {path}");
        }
        catch (JsonException error)
        {
            throw new AssetException($"unreadable text table: {path} ({error.Message})", error);
        }
    }

    public static string TablePath(string language) => $"text/{language}.json";
}

[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class TextTableJsonContext : JsonSerializerContext;
