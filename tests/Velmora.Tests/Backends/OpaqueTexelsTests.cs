using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Graphics;

namespace Velmora.Tests.Backends;

public sealed class OpaqueTexelsTests
{
    // 8 by 6 texels, opaque but for (1, 1), the right column and the bottom-left texel.
    private static readonly OpaqueTexels Texels = new(8, 6, Picture(8, 6, (x, y) => (x == 1 && y == 1) || x == 7 || (x == 0 && y == 5)));

    [Theory]
    [InlineData(3, 1, 3, 3, true)] // well inside
    [InlineData(2.5f, 0.5f, 4, 4, true)] // half-texel edges read only the texels they sit on
    [InlineData(2.4f, 1, 3, 3, false)] // a filtered read at the left edge reaches (1, 1)
    [InlineData(3, 1, 3.6f, 3, false)] // and at the right edge the transparent column
    [InlineData(2, 2, 4, 3, false)] // a read at the top edge blends in the row above, (1, 1) too
    [InlineData(2.5f, 1.5f, 3, 3, true)] // half a texel right of (1, 1) no read reaches it
    [InlineData(0, 0, 2, 2, false)] // on the transparent texel
    [InlineData(2, 0, 4, 0.5f, true)] // along the top edge: reads clamp to the image, which is opaque there
    [InlineData(0, 3, 2, 2.4f, false)] // down to the bottom edge reaches the bottom-left texel
    [InlineData(3, 1, 0, 3, false)] // an empty region hides nothing
    [InlineData(20, 20, 2, 2, false)] // nor does one off the image
    public void A_region_is_opaque_only_where_every_texel_a_filtered_read_reaches_is(float x, float y, float width, float height, bool covers) =>
        Assert.Equal(covers, Texels.Covers(new RectF(x, y, width, height)));

    [Fact]
    public void Alpha_short_of_full_is_not_opaque()
    {
        var rgba = Picture(2, 2, (_, _) => false);
        rgba[3] = 254;

        Assert.False(new OpaqueTexels(2, 2, rgba).Covers(new RectF(0, 0, 2, 2)));
        Assert.True(new OpaqueTexels(2, 2, rgba).Covers(new RectF(1.5f, 1.5f, 0.5f, 0.5f)));
    }

    private static byte[] Picture(int width, int height, Func<int, int, bool> transparent)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                rgba[(((y * width) + x) * 4) + 3] = transparent(x, y) ? (byte)0 : (byte)255;
            }
        }

        return rgba;
    }
}
