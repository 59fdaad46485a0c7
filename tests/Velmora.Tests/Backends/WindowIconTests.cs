/*
 * Reads the header of each icon file listed in the default options and compares it with the size
 * in the file name.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine.Backends.Raylib;

namespace Velmora.Tests.Backends;

public sealed partial class WindowIconTests
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    [Fact]
    public void Every_window_icon_is_a_square_rgba_png_of_the_size_its_name_says()
    {
        var paths = new RaylibOptions().IconPaths;
        Assert.NotEmpty(paths);
        foreach (var path in paths)
        {
            var png = File.ReadAllBytes(path);
            Assert.Equal(PngSignature, png[..8]);
            var named = int.Parse(SizeInName().Match(Path.GetFileName(path)).Groups[1].Value, CultureInfo.InvariantCulture);
            // A PNG starts with 8 signature bytes, then the 4-byte length and 4-byte type of its
            // IHDR chunk. Width therefore begins at byte 16 and height at byte 20, both
            // big-endian.
            var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
            var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
            Assert.Equal((named, named), (width, height));

            // 8 bits a channel with alpha: the layout the window icon is handed over in.
            Assert.Equal((8, 6), (png[24], png[25]));
        }
    }

    /// <summary>
    /// Captures the digits just before the extension: "icon-64.png" gives 64.
    /// </summary>
    [GeneratedRegex(@"-(\d+)\.png$")]
    private static partial Regex SizeInName();
}
