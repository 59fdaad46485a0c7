namespace Velmora.Engine.Storage;

/// <summary>String and integer values by key, held in memory; what a flush writes is up to the store.</summary>
public abstract class PreferencesStore : IPreferences
{
    /// <summary>The string values; a key holds a string or an integer, never both.</summary>
    protected Dictionary<string, string> Strings { get; } = [];

    /// <summary>The integer values.</summary>
    protected Dictionary<string, int> Integers { get; } = [];

    public bool HasKey(string key) => Strings.ContainsKey(key) || Integers.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        Integers.Remove(key);
        Strings[key] = value;
    }

    public int GetInt(string key, int defaultValue = 0) => Integers.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        Strings.Remove(key);
        Integers[key] = value;
    }

    public void DeleteKey(string key)
    {
        Strings.Remove(key);
        Integers.Remove(key);
    }

    public abstract bool Flush();

    /// <summary>Nothing to force unless the store writes to a disk.</summary>
    public virtual void ForceToDisk()
    {
    }

    public string? FlushFailure { get; protected set; }
}
