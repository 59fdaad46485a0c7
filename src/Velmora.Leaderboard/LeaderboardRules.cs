using System.Collections;
using System.Text;

namespace Velmora.Leaderboard;

/// <summary>What the service accepts: display names, scores and row counts.</summary>
public static class LeaderboardRules
{
    /// <summary>
    /// The shortest name, in display columns (<see cref="Columns"/>): three letters, or two kana,
    /// kanji or Hangul syllables, since two is a common length of a Japanese or Korean name.
    /// </summary>
    public const int NameMinColumns = 3;

    public const int NameMaxLength = 16;

    /// <summary>Scores are the game's non-negative 32-bit scores, carried as 64-bit values.</summary>
    public const long MaxScore = int.MaxValue;

    /// <summary>The most rows one read returns.</summary>
    public const int MaxRows = 100;

    /// <summary>
    /// True for a character a display name may hold: ASCII letters and digits, space, "_" and "-",
    /// hiragana and katakana (with the long-vowel mark, the middle dot and the iteration marks), the
    /// common kanji (<see cref="IsCommonKanji"/>) and the Hangul syllables. Each is one UTF-16 unit
    /// and has no case beyond ASCII's. Controls, format and direction marks, joiners, combining
    /// marks, half- and full-width forms, rarer kanji and every other script are refused.
    /// </summary>
    public static bool IsNameCharacter(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-' || IsKana(c) || c is >= '\uAC00' and <= '\uD7A3' || IsCommonKanji(c);

    /// <summary>
    /// The 2,965 kanji of JIS X 0208 level 1, those in everyday use and in most names, and the
    /// repeat mark 々 (as in 佐々木): the ones the game's names font holds.
    /// </summary>
    public static bool IsCommonKanji(char c) => c is >= '\u4E00' and <= '\u9FFF' ? CommonKanji.Value[c - 0x4E00] : c == '\u3005';

    /// <summary>Hiragana and katakana letters, the iteration marks and the long-vowel mark and middle dot.</summary>
    public static bool IsKana(char c) => c is (>= '\u3041' and <= '\u3096') or '\u309D' or '\u309E' or (>= '\u30A1' and <= '\u30FE');

    /// <summary>
    /// The name in NFC (so a syllable typed as its jamo, or a kana and its voicing mark, is the one
    /// character), the ideographic space taken as a space, trimmed, with each run of inner spaces
    /// made one, when it is valid: at most <see cref="NameMaxLength"/> characters that
    /// <see cref="IsNameCharacter"/> takes, at least <see cref="NameMinColumns"/> columns wide. Otherwise null.
    /// </summary>
    public static string? NormaliseName(string? name)
    {
        var joined = name is null ? null : string.Join(' ', Composed(name).Replace('\u3000', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return joined is { Length: <= NameMaxLength } && joined.All(IsNameCharacter) && Columns(joined) >= NameMinColumns ? joined : null;
    }

    /// <summary>How wide a name of name characters is drawn: two columns for each kana, kanji or Hangul syllable, one for the rest.</summary>
    public static int Columns(string name)
    {
        var columns = 0;
        foreach (var c in name)
        {
            columns += char.IsAscii(c) ? 1 : 2;
        }

        return columns;
    }

    /// <summary>
    /// <paramref name="text"/> with the canonical compositions of the characters a name may hold
    /// made: conjoining jamo into Hangul syllables and kana with a combining voicing mark into the
    /// voiced kana. For names this is NFC: every other composition makes a character no name takes,
    /// and the game runs without the culture data a general normaliser needs.
    /// </summary>
    public static string Composed(string text)
    {
        var composed = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            var last = composed.Length > 0 ? composed[^1] : '\0';
            if (Joined(last, c) is { } joined)
            {
                composed[^1] = joined;
            }
            else
            {
                composed.Append(c);
            }
        }

        return composed.ToString();
    }

    // The one character that "first" and "second" compose to, if any.
    private static char? Joined(char first, char second)
    {
        const int SyllableBase = 0xAC00, LeadBase = 0x1100, VowelBase = 0x1161, TailBase = 0x11A7, Vowels = 21, Tails = 28;
        if (first is >= '\u1100' and <= '\u1112' && second is >= '\u1161' and <= '\u1175')
        {
            return (char)(SyllableBase + ((((first - LeadBase) * Vowels) + (second - VowelBase)) * Tails));
        }

        if (first is >= '\uAC00' and <= '\uD7A3' && (first - SyllableBase) % Tails == 0 && second is >= '\u11A8' and <= '\u11C2')
        {
            return (char)(first + (second - TailBase));
        }

        return second switch
        {
            '\u3099' when Voiceable(first) => (char)(first + 1),
            '\u3099' when first is '\u3046' => '\u3094',
            '\u3099' when first is '\u30A6' => '\u30F4',
            '\u3099' when first is >= '\u30EF' and <= '\u30F2' => (char)(first + 8),
            '\u3099' when first is '\u309D' or '\u30FD' => (char)(first + 1),
            '\u309A' when HalfVoiceable(first) => (char)(first + 2),
            _ => null,
        };
    }

    // か to ぢ (every other), つ, て, と and は to ほ, in hiragana and in katakana.
    private static bool Voiceable(char c)
    {
        var hiragana = c >= '\u30A1' ? c - 0x60 : c;
        return (hiragana is >= 0x304B and <= 0x3061 && hiragana % 2 == 1) || hiragana is 0x3064 or 0x3066 or 0x3068 || HalfVoiceable(c);
    }

    // は, ひ, ふ, へ and ほ, in hiragana and in katakana.
    private static bool HalfVoiceable(char c) => (c >= '\u30A1' ? c - 0x60 : c) is 0x306F or 0x3072 or 0x3075 or 0x3078 or 0x307B;

    /// <summary>What makes two normalised names the same player's to the eye: names are told apart without regard to case.</summary>
    public static string NameKey(string normalisedName) => normalisedName.ToLowerInvariant();

    // Read from the Shift_JIS code page, whose level-1 rows (0x889F to 0x9872) are those kanji.
    private static readonly Lazy<BitArray> CommonKanji = new(static () =>
    {
        var shiftJis = CodePagesEncodingProvider.Instance.GetEncoding(932) ?? throw new InvalidOperationException("no Shift_JIS code page");
        var kanji = new BitArray(0x9FFF - 0x4E00 + 1);
        Span<byte> pair = stackalloc byte[2];
        Span<char> decoded = stackalloc char[2];
        for (var code = 0x889F; code <= 0x9872; code++)
        {
            if ((code & 0xFF) is < 0x40 or 0x7F or > 0xFC)
            {
                continue;
            }

            pair[0] = (byte)(code >> 8);
            pair[1] = (byte)code;
            if (shiftJis.GetChars(pair, decoded) == 1 && decoded[0] is >= '\u4E00' and <= '\u9FFF')
            {
                kanji[decoded[0] - 0x4E00] = true;
            }
        }

        return kanji;
    });

    public static bool IsValidScore(long score) => score is >= 0 and <= MaxScore;

    public static bool IsValidRowCount(int rows) => rows is >= 1 and <= MaxRows;
}
