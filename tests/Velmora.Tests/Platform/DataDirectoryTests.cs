/*
 * Checks how the data folder is resolved on Linux from HOME and XDG_DATA_HOME, which reach the
 * resolver through a lookup delegate, so the real environment plays no part. On other systems both
 * tests return early and pass without checking anything.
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

        Assert.Equal(expected, DataDirectory.Resolve(null, name => name switch { "HOME" => home, "XDG_DATA_HOME" => xdgDataHome, _ => null }));
    }

    [Fact]
    public void RelativeHomeIsRefusedInOneLine()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // XDG_DATA_HOME comes back null here, so the answer has to rest on HOME, and "ann" is
        // relative.
        var error = Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(null, name => name == "HOME" ? "ann" : null));

        Assert.Equal("cannot find the data folder: the home folder \"ann\" is not an absolute path; give one with --data-dir", error.Message);
    }
}
