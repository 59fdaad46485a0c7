namespace Velmora.Engine.Storage;

/// <summary>Preferences kept in memory only; <see cref="Flush"/> counts the flushes. For tests and tools.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> strings = [];
    private readonly Dictionary<string, int> integers = [];

    public int FlushCount { get; private set; }

    public bool HasKey(string key) => strings.ContainsKey(key) || integers.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        integers.Remove(key);
        strings[key] = value;
    }

    public int GetInt(string key, int defaultValue = 0) => integers.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        integers[key] = value;
    }

    public void DeleteKey(string key)
    {
        strings.Remove(key);
        integers.Remove(key);
    }

    public void Flush() => FlushCount++;
}
