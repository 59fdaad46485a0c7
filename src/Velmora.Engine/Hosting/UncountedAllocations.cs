namespace Velmora.Engine.Hosting;

/// <summary>
/// What a thread allocated in work that is not the game's own and that the window's count of its
/// frames leaves out: the demo bot reading every save back to check it, which a player's game
/// never does. Only the bot's checks use it; the game's code never does.
/// </summary>
public static class UncountedAllocations
{
    [ThreadStatic]
    private static long bytes;

    /// <summary>Starts leaving out what this thread allocates, until the scope is disposed.</summary>
    public static Scope Begin() => new(GC.GetAllocatedBytesForCurrentThread());

    /// <summary>What this thread allocated in scopes since the last call, and starts again from nothing.</summary>
    public static long Take()
    {
        var taken = bytes;
        bytes = 0;
        return taken;
    }

    public readonly struct Scope(long start) : IDisposable
    {
        public void Dispose() => bytes += GC.GetAllocatedBytesForCurrentThread() - start;
    }
}
