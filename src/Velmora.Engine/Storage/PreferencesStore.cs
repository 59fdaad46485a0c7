using System.Runtime.InteropServices;

namespace Velmora.Engine.Storage;

/// <summary>String and integer values by key, held in memory; what a flush writes is up to the store.</summary>
public abstract class PreferencesStore : IPreferences
{
    // Values of deleted keys, taken again by the next new key so that a key deleted at a game's
    // end and set again at the next game's first save allocates nothing.
    private readonly Stack<StoredText> spare = new();

    /// <summary>The string values, in the dictionary's order; a key holds a string or an integer, never both.</summary>
    private protected Dictionary<string, StoredText> Strings { get; } = [];

    /// <summary>The integer values.</summary>
    protected Dictionary<string, int> Integers { get; } = [];

    public bool HasKey(string key) => Strings.ContainsKey(key) || Integers.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out var value) ? value.Text : defaultValue;

    public void SetString(string key, string value)
    {
        Integers.Remove(key);
        TextOf(key).Set(value);
    }

    public void SetString(string key, ReadOnlySpan<char> value)
    {
        Integers.Remove(key);
        TextOf(key).Set(value);
    }

    public int GetInt(string key, int defaultValue = 0) => Integers.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        RemoveString(key);
        Integers[key] = value;
    }

    public void DeleteKey(string key)
    {
        RemoveString(key);
        Integers.Remove(key);
    }

    public abstract bool Flush();

    /// <summary>Nothing to force unless the store writes to a disk.</summary>
    public virtual void ForceToDisk()
    {
    }

    public string? FlushFailure { get; protected set; }

    /// <summary>The value of <paramref name="key"/>, added empty when the key holds no string.</summary>
    private protected StoredText TextOf(string key)
    {
        ref var value = ref CollectionsMarshal.GetValueRefOrAddDefault(Strings, key, out _);
        return value ??= spare.TryPop(out var kept) ? kept : new StoredText();
    }

    private void RemoveString(string key)
    {
        if (Strings.Remove(key, out var value))
        {
            spare.Push(value);
        }
    }
}
