/*
 * Checks that a folder has one lock holder at a time: a second TryAcquire yields null and a
 * message naming the folder until the first is disposed.
 */
using Velmora.Engine.Storage;

namespace Velmora.Tests.Storage;

public sealed class FolderLockTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-lock-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void SecondHolderIsRefusedUntilTheFirstLetsGo()
    {
        var first = FolderLock.TryAcquire(folder, out _);
        Assert.NotNull(first);

        Assert.Null(FolderLock.TryAcquire(folder, out var failure));
        Assert.Equal($"another game is already running on the data folder {folder}: one at a time can use it", failure);

        // Without this release the next call would be refused like the one above.
        first.Dispose();
        using var second = FolderLock.TryAcquire(folder, out _);
        Assert.NotNull(second);
    }
}
