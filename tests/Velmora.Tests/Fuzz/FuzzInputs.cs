using System.Globalization;
using System.Text;

namespace Velmora.Tests.Fuzz;

/// <summary>
/// Seeded makers of bad input. Each fuzz test tries a few hundred inputs per family; the
/// environment variable VELMORA_FUZZ_SCALE multiplies that for a longer hunt (e.g. 100).
/// </summary>
internal static class FuzzInputs
{
    public const string ScaleVariable = "VELMORA_FUZZ_SCALE";

    private const string Punctuation = "{}[]:,\"\\ -+.eE0123456789truefalsn\r\n\t";
    private const string Base64Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=";

    /// <summary><paramref name="count"/> times the scale the environment asks for.</summary>
    public static int Scaled(int count) =>
        int.TryParse(Environment.GetEnvironmentVariable(ScaleVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var scale) && scale > 1
            ? count * scale
            : count;

    /// <summary>
    /// Text of up to <paramref name="longest"/> characters drawn from JSON punctuation, Base64,
    /// letters and other scripts. A file read as UTF-8 never holds half of a surrogate pair, but
    /// a preferences value can (a JSON escape), so <paramref name="loneSurrogates"/> adds them.
    /// </summary>
    public static string RandomText(Random random, int longest = 160, bool loneSurrogates = false)
    {
        var text = new StringBuilder();
        var length = random.Next(longest + 1);
        while (text.Length < length)
        {
            switch (random.Next(5))
            {
                case 0:
                    text.Append(Punctuation[random.Next(Punctuation.Length)]);
                    break;
                case 1:
                    text.Append(Base64Alphabet[random.Next(Base64Alphabet.Length)]);
                    break;
                case 2:
                    text.Append((char)random.Next(32, 127));
                    break;
                case 3:
                    text.Append(OtherScripts[random.Next(loneSurrogates ? OtherScripts.Length : OtherScripts.Length - 2)]);
                    break;
                default:
                    text.Append(Tokens[random.Next(Tokens.Length)]);
                    break;
            }
        }

        return text.ToString();
    }

    /// <summary>Random bytes read as UTF-8, as a damaged file would be read.</summary>
    public static string RandomUtf8(Random random, int longest = 200)
    {
        var bytes = new byte[random.Next(longest + 1)];
        random.NextBytes(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary><paramref name="text"/> with one to three bits of its characters flipped (below 0x80, so the text stays ASCII).</summary>
    public static string FlipBits(Random random, string text)
    {
        if (text.Length == 0)
        {
            return text;
        }

        var chars = text.ToCharArray();
        for (var flips = random.Next(1, 4); flips > 0; flips--)
        {
            var at = random.Next(chars.Length);
            chars[at] = (char)(chars[at] ^ (1 << random.Next(7)));
        }

        return new string(chars);
    }

    /// <summary>A copy of <paramref name="bytes"/> with one to three bits flipped.</summary>
    public static byte[] FlipBits(Random random, byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        for (var flips = random.Next(1, 4); flips > 0; flips--)
        {
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        }

        return copy;
    }

    /// <summary>JSON values of every kind, well formed.</summary>
    public static readonly string[] OtherTypes =
        ["\"x\"", "\"12\"", "true", "false", "null", "{}", "{\"a\":1}", "[]", "[\"a\"]", "[true]", "[[1]]", "[null]", "1.5", "-0", "1e3", "0"];

    /// <summary>Numbers at and past the edges of 32- and 64-bit integers and of doubles.</summary>
    public static readonly string[] HugeNumbers =
        ["2147483647", "2147483648", "-2147483648", "-2147483649", "9223372036854775807", "9223372036854775808", "-9223372036854775809",
         "99999999999999999999999999", "1e400", "-1e400", "1E2", "0.0000001", "-1", "00", "1.0"];

    // The last two are halves of a surrogate pair.
    private static readonly string[] OtherScripts = ["é", "☃", "😺", "\u0000", "\u00ff", "\ud83d", "\ude3a"];

    private static readonly string[] Tokens = ["true", "false", "null", "\"board\"", "\"Star\"", "[1,", "0]", "{\"", "\":", "\\u0000", "\\ud800", "=="];

    /// <summary>A JSON array of <paramref name="length"/> values drawn from <paramref name="values"/>.</summary>
    public static string Array(Random random, int length, params string[] values) =>
        "[" + string.Join(",", Enumerable.Range(0, length).Select(_ => values[random.Next(values.Length)])) + "]";
}
