/*
 * Checks where the data folder is placed on Linux and how it is tested for use. Resolve gets its
 * environment through a lookup function, so the path tests set HOME and XDG_DATA_HOME without
 * touching the process. Prepare runs on a real temporary folder that already holds an entry named
 * .write-test. On other systems the tests return early and pass.
 */
namespace Velmora.Tests.Platform;

public sealed class DataDirectoryTests
{
    [Theory]
    [InlineData("/home/ann", "/data", "/data/Velmora")]
    [InlineData("/home/ann", "data", "/home/ann/.local/share/Velmora")]
    [InlineData("/home/ann", "", "/home/ann/.local/share/Velmora")]
    [InlineData("/no/such/home", null, "/no/such/home/.local/share/Velmora")]
    public void FolderIsAlwaysAbsoluteAndIgnoresARelativeXdgDataHome(string home, string? xdgDataHome, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A relative or empty XDG_DATA_HOME falls back to .local/share under the home, and the
        // home need not exist.
        Assert.Equal(expected, DataDirectory.Resolve(null, name => name switch { "HOME" => home, "XDG_DATA_HOME" => xdgDataHome, _ => null }));
    }

    [Fact]
    public void RelativeHomeIsRefusedInOneLine()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var error = Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(null, name => name == "HOME" ? "ann" : null));

        Assert.Equal("cannot find the data folder: the home folder \"ann\" is not an absolute path; give one with --data-dir", error.Message);
    }

    // A probe of a name an earlier run left, or a folder or a pipe under it, is never opened.
    [Theory]
    [InlineData("named pipe")]
    [InlineData("directory")]
    [InlineData("file")]
    public async Task Whatever_stands_under_the_probes_old_name_neither_holds_nor_misleads_the_check(string left)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("velmora-probe-").FullName;
        var old = Path.Combine(folder, ".write-test");
        switch (left)
        {
            case "named pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", old))
                {
                    // The pipe must exist before Prepare runs, or the case would test an empty
                    // folder.
                    await mkfifo.WaitForExitAsync();
                }

                break;
            case "directory":
                Directory.CreateDirectory(old);
                break;
            default:
                await File.WriteAllTextAsync(old, "");
                break;
        }

        // Opening a pipe with no other end can block for good, so Prepare runs on another thread
        // and a hang becomes a timeout after 20 seconds.
        await Task.Run(() => DataDirectory.Prepare(folder)).WaitAsync(TimeSpan.FromSeconds(20));

        // The old entry is still there and Prepare has left nothing of its own beside it.
        Assert.Equal([old], Directory.GetFileSystemEntries(folder));
        Directory.Delete(folder, recursive: true);
    }
}
