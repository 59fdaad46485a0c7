/*
 * Checks that a data folder has one holder at a time, and that a lock which cannot be taken yields
 * null and a message telling a running game from an odd file in the lock's place.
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

        // Refused even within one process, so the test needs no second one.
        Assert.Null(FolderLock.TryAcquire(folder, out var failure));
        Assert.Equal($"another game is already running on the data folder {folder}: one at a time can use it", failure);

        // Disposing is what frees the folder; the next attempt must then succeed.
        first.Dispose();
        using var second = FolderLock.TryAcquire(folder, out _);
        Assert.NotNull(second);
    }

    // Neither is another game: each is named, and the start is not held.
    [Theory]
    [InlineData("directory", "is a directory")]
    [InlineData("named pipe", "is a named pipe, not a regular file")]
    public async Task Something_else_in_the_lock_files_place_is_named(string kind, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.Combine(folder, FolderLock.FileName);
        if (kind == "directory")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
            await mkfifo.WaitForExitAsync();
        }

        var failure = "";
        // Opening a pipe can block with nobody at its other end, so the call runs on another
        // thread and a hang becomes a timeout after 20 seconds.
        var taken = await Task.Run(() => FolderLock.TryAcquire(folder, out failure)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(taken);
        Assert.Equal($"cannot lock the data folder {folder}: {path} {reason}", failure);
    }
}
