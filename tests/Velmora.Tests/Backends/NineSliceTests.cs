/*
 * Checks how NineSlice cuts a bordered region into pieces and places them in a destination of
 * another size. The Layout helper supplies the buffer and returns only the pieces written. These
 * come row by row from the top left, and empty rows or columns are left out, so an index names a
 * fixed place only when all nine are present.
 */
using System.Numerics;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Graphics;

namespace Velmora.Tests.Backends;

public sealed class NineSliceTests
{
    private static readonly RectF Button = new(0, 0, 96, 96);
    private static readonly Vector4 Corners = new(32, 32, 32, 32);

    [Fact]
    public void Borders_follow_the_canvas_scale_and_only_the_middle_stretches()
    {
        var pieces = Layout(Button, Corners, new Vector2(600, 160), borderScale: 0.5f);

        // Borders of 32 at scale 0.5 are drawn 16 wide, which leaves 600 - 32 = 568 by 160 - 32 =
        // 128 for the middle.
        Assert.Equal(9, pieces.Length);
        Assert.Equal(new NineSlicePiece(new RectF(0, 0, 32, 32), new RectF(0, 0, 16, 16)), pieces[0]);
        Assert.Equal(new NineSlicePiece(new RectF(32, 32, 32, 32), new RectF(16, 16, 568, 128)), pieces[4]);
        Assert.Equal(new NineSlicePiece(new RectF(64, 64, 32, 32), new RectF(584, 144, 16, 16)), pieces[8]);
    }

    [Fact]
    public void A_destination_smaller_than_its_borders_shrinks_the_corners_evenly_and_drops_the_middle()
    {
        // The width allows 40 / 64 = 0.625 and the height 60 / 64 = 0.9375. The smaller factor
        // applies to both axes, so a middle row of 20 remains.
        var pieces = Layout(Button, Corners, new Vector2(40, 60), borderScale: 1);

        // 40 pixels hold the two 32-pixel borders at 0.625: corners of 20 by 20, no middle column.
        Assert.Equal(
            [new RectF(0, 0, 20, 20), new RectF(20, 0, 20, 20), new RectF(0, 20, 20, 20), new RectF(20, 20, 20, 20), new RectF(0, 40, 20, 20), new RectF(20, 40, 20, 20)],
            pieces.Select(piece => piece.Destination));
    }

    [Fact]
    public void The_top_border_is_cut_from_the_top_of_the_region_and_the_bottom_from_its_bottom()
    {
        // Left, bottom, right, top.
        var pieces = Layout(new RectF(100, 50, 40, 60), new Vector4(10, 20, 10, 5), new Vector2(80, 100), borderScale: 2);

        Assert.Equal(new NineSlicePiece(new RectF(100, 50, 10, 5), new RectF(0, 0, 20, 10)), pieces[0]);
        // The bottom cut starts at 50 + 60 - 20 = 90 in the region and is drawn from 100 - 40 =
        // 60.
        Assert.Equal(new NineSlicePiece(new RectF(100, 90, 10, 20), new RectF(0, 60, 20, 40)), pieces[6]);
    }

    [Theory]
    [InlineData(24, 0, 24, 0, 3)]
    [InlineData(0, 24, 0, 24, 3)]
    [InlineData(24, 0, 0, 0, 2)]
    [InlineData(0, 0, 0, 0, 1)]
    public void Sides_without_a_border_add_no_pieces(float left, float bottom, float right, float top, int expected) =>
        Assert.Equal(expected, Layout(Button, new Vector4(left, bottom, right, top), new Vector2(300, 200), borderScale: 1).Length);

    [Fact]
    public void Borders_that_meet_in_the_region_still_leave_a_middle_to_stretch()
    {
        var pieces = Layout(new RectF(0, 0, 64, 64), new Vector4(32, 0, 32, 0), new Vector2(200, 64), borderScale: 1);

        Assert.Equal(3, pieces.Length);
        // Two borders of 32 use up the 64 wide region, yet the middle still needs a source one
        // texel wide, or a gap would open between them.
        Assert.Equal(1, pieces[1].Source.Width, 3);
        Assert.Equal(200, pieces.Sum(piece => piece.Destination.Width), 3);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 0)]
    [InlineData(-5, 100)]
    public void An_empty_destination_draws_nothing(float width, float height) =>
        Assert.Empty(Layout(Button, Corners, new Vector2(width, height), borderScale: 1));

    private static NineSlicePiece[] Layout(RectF source, Vector4 border, Vector2 size, float borderScale)
    {
        var pieces = new NineSlicePiece[NineSlice.MaxPieces];
        var count = NineSlice.Layout(source, border, size, borderScale, pieces);
        return pieces[..count];
    }
}
