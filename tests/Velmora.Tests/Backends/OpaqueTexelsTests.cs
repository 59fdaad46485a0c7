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

    // What a drawn region hides: the whole pixels it is drawn over when it is opaque throughout,
    // else nothing; the answer kept for a region must not leak to another drawn elsewhere.
    [Theory]
    [InlineData(3, 1, 3, 3, 10.5f, 20, 30, 40.5f, 11, 20, 29, 40)]
    [InlineData(3, 1, 3, 3, 0, 0, 540, 960, 0, 0, 540, 960)]
    [InlineData(2.4f, 1, 3, 3, 0, 0, 540, 960, 0, 0, 0, 0)]
    [InlineData(0, 0, 8, 6, 0, 0, 540, 960, 0, 0, 0, 0)]
    public void A_region_hides_the_whole_pixels_it_is_drawn_over_only_when_opaque_throughout(
        float x, float y, float width, float height, float drawnX, float drawnY, float drawnWidth, float drawnHeight,
        int left, int top, int pixelsWide, int pixelsHigh)
    {
        var region = new RectF(x, y, width, height);
        Texels.OpaqueArea(region, new RectF(1, 1, 5, 5));

        var area = Texels.OpaqueArea(region, new RectF(drawnX, drawnY, drawnWidth, drawnHeight));

        Assert.Equal(new PixelRect(left, top, pixelsWide, pixelsHigh), area.IsEmpty ? default : area);
    }

    // A picture read without alpha (the backgrounds) is opaque all over.
    [Fact]
    public void A_picture_without_alpha_hides_whatever_it_is_drawn_over()
    {
        var whole = OpaqueTexels.Whole(720, 1280);

        Assert.True(whole.Covers(new RectF(0, 0, 720, 1280)));
        Assert.Equal(new PixelRect(0, 0, 540, 960), whole.OpaqueArea(new RectF(0, 0, 720, 1280), new RectF(0, 0, 540, 960)));
    }

    [Fact]
    public void Alpha_short_of_full_is_not_opaque()
    {
        var rgba = Picture(2, 2, (_, _) => false);
        rgba[3] = 254;

        Assert.False(new OpaqueTexels(2, 2, rgba).Covers(new RectF(0, 0, 2, 2)));
        Assert.True(new OpaqueTexels(2, 2, rgba).Covers(new RectF(1.5f, 1.5f, 0.5f, 0.5f)));
    }

    // A 4 by 5 opaque block (columns 4 to 7, rows 2 to 6) with nearly opaque columns either side
    // and a half-opaque row beneath, as a small region looks once its picture is read at half size.
    [Theory]
    [InlineData(4, 2.5f, 4, 4, 0, 0, 540, 960, 0, 67, 0, 405, 960)] // the side columns' reads come 67 pixels in
    [InlineData(4, 2.5f, 4, 4, 0, 0, 540, 960, 2, 69, 0, 401, 960)] // and the margin keeps clear of them
    [InlineData(4, 3, 4, 4, 0, 0, 540, 960, 0, 67, 0, 405, 840)] // a region that reaches the half row loses its bottom too
    [InlineData(4, 2.5f, 4, 4, 100, 50, 270, 480, 0, 134, 50, 202, 480)] // drawn smaller and away from the corner
    [InlineData(5, 3, 2, 2, 10.5f, 20, 100, 200.5f, 0, 11, 20, 99, 200)] // all in reach opaque: every whole pixel drawn
    [InlineData(4, 2.5f, 4, 4, 0, 0, 8, 8, 3, 0, 0, 0, 0)] // nothing left inside the margin
    [InlineData(0, 0, 2, 2, 0, 0, 540, 960, 0, 0, 0, 0, 0)] // a transparent middle: nowhere
    public void The_even_area_is_where_every_read_of_a_stretched_region_reaches_only_opaque_texels(
        float x, float y, float width, float height, float drawnX, float drawnY, float drawnWidth, float drawnHeight, int margin,
        int left, int top, int evenWidth, int evenHeight)
    {
        var texels = new OpaqueTexels(12, 9, Picture(12, 9, (column, row) =>
            row is >= 2 and <= 6 ? column switch { >= 4 and <= 7 => 255, 3 or 8 => 227, _ => 0 } : row == 7 && column is >= 3 and <= 8 ? 128 : 0));

        var even = texels.EvenArea(new RectF(x, y, width, height), new RectF(drawnX, drawnY, drawnWidth, drawnHeight), margin);

        Assert.Equal(new PixelRect(left, top, evenWidth, evenHeight), even.IsEmpty ? default : even);
    }

    private static byte[] Picture(int width, int height, Func<int, int, int> alpha)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                rgba[(((y * width) + x) * 4) + 3] = (byte)alpha(x, y);
            }
        }

        return rgba;
    }

    private static byte[] Picture(int width, int height, Func<int, int, bool> transparent) =>
        Picture(width, height, (x, y) => transparent(x, y) ? 0 : 255);
}
