/*
 * Checks two sizing rules, the rasteriser's thread count from window area and cores, and the scale
 * pictures are read at from screen height.
 */
using Velmora.Engine.Backends.Raylib;

namespace Velmora.Tests.Backends;

public sealed class WindowSizingTests
{
    /// <summary>
    /// The core count beats the floor of two: one core gives one thread.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 15, 2)]
    [InlineData(270, 480, 15, 2)]
    [InlineData(1080, 1920, 15, 4)]
    [InlineData(1440, 2560, 15, 7)]
    [InlineData(7680, 4320, 15, 15)]
    [InlineData(540, 960, 1, 1)]
    public void The_rasteriser_gets_a_thread_per_share_of_the_window_never_fewer_than_two_nor_more_than_the_cores(int width, int height, int cores, int threads) =>
        Assert.Equal(threads, RasteriserThreads.For(width, height, cores));

    /// <summary>
    /// Scales go up in sixteenths: 481 / 1920 is just over 4/16, so it takes 5/16 = 0.3125. They
    /// stay between 0.25 and 1.
    /// </summary>
    [Theory]
    [InlineData(240, 0.25f)]
    [InlineData(480, 0.25f)]
    [InlineData(481, 0.3125f)]
    [InlineData(960, 0.5f)]
    [InlineData(961, 0.5625f)]
    [InlineData(1080, 0.5625f)]
    [InlineData(1440, 0.75f)]
    [InlineData(1441, 0.8125f)]
    [InlineData(1920, 1f)]
    [InlineData(2560, 1f)]
    public void Pictures_are_read_at_the_smallest_step_they_are_never_drawn_larger_than(int screenHeight, float scale) =>
        Assert.Equal(scale, PictureScale.For(screenHeight, 1920));
}
