using System.Globalization;

namespace Velmora.Data;

/// <summary>
/// The name of one game of the player's, kept beside the save while the game is in progress, so
/// that a game ended again after a kill or a failed save is known as the same game wherever its
/// first end was counted. Written as 16 hexadecimal digits.
/// </summary>
public readonly record struct GameKey(ulong Value)
{
    /// <summary>
    /// A new key from the wall clock's ticks when the game began and <paramref name="salt"/> (its
    /// seed, or a count): no two games of a player start in the same tick, and in a world whose
    /// clock stands still the salt still tells them apart.
    /// </summary>
    public static GameKey New(long ticks, long salt) => new(Mix((ulong)ticks) ^ Mix(~(ulong)salt));

    public static bool TryParse(ReadOnlySpan<char> text, out GameKey key)
    {
        var value = 0UL;
        var read = text.Length == 16 && ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
        key = new GameKey(value);
        return read;
    }

    public override string ToString() => new(Format(stackalloc char[16]));

    /// <summary>The 16 digits written into <paramref name="destination"/>, which holds at least 16.</summary>
    public ReadOnlySpan<char> Format(Span<char> destination)
    {
        Value.TryFormat(destination, out var written, "x16", CultureInfo.InvariantCulture);
        return destination[..written];
    }

    // The finaliser of SplitMix64: every input bit moves about half of the output bits.
    private static ulong Mix(ulong value)
    {
        value = (value ^ (value >> 30)) * 0xBF58476D1CE4E5B9UL;
        value = (value ^ (value >> 27)) * 0x94D049BB133111EBUL;
        return value ^ (value >> 31);
    }
}
