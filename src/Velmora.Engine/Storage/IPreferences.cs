namespace Velmora.Engine.Storage;

/// <summary>
/// The key-value preferences store: strings and integers by key, kept in memory and written to
/// storage only by <see cref="Flush"/>.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>Stores a copy of <paramref name="value"/>: a value rewritten on every save reuses the memory of the one before.</summary>
    void SetString(string key, ReadOnlySpan<char> value);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    /// <summary>
    /// Writes every value to storage at once: afterwards storage holds either the old or the new
    /// set, never a mix. Never throws: when storage cannot be written it returns false, keeps the
    /// values in memory for the next flush and says why in <see cref="FlushFailure"/>.
    /// </summary>
    bool Flush();

    /// <summary>
    /// Makes what the flushes wrote survive a power cut now; between calls a store may leave that
    /// for up to a second. Never throws.
    /// </summary>
    void ForceToDisk();

    /// <summary>Why the last flush failed, or null when it succeeded (or none was made).</summary>
    string? FlushFailure { get; }
}
