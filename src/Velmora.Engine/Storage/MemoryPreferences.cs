namespace Velmora.Engine.Storage;

/// <summary>Preferences kept in memory only; <see cref="Flush"/> counts the flushes. For tests and tools.</summary>
public sealed class MemoryPreferences : PreferencesStore
{
    public int FlushCount { get; private set; }

    public override void Flush() => FlushCount++;
}
