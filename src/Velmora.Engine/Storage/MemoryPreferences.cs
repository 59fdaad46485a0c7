namespace Velmora.Engine.Storage;

/// <summary>Preferences kept in memory only; <see cref="Flush"/> counts the flushes, and fails while <see cref="Unwritable"/> is set. For tests and tools.</summary>
public sealed class MemoryPreferences : PreferencesStore
{
    public int FlushCount { get; private set; }

    /// <summary>While set, every flush fails with this text, as a full disk would.</summary>
    public string? Unwritable { get; set; }

    public override bool Flush()
    {
        FlushCount++;
        FlushFailure = Unwritable;
        return Unwritable is null;
    }
}
