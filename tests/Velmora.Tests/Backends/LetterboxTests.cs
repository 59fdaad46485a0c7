/*
 * Checks how the game's screen is fitted into a window and how a backdrop is laid around it. Fit
 * takes the window size and a width-to-height shape, with an optional second, taller limit, and
 * the Letterbox it returns then places the backdrop through Backdrop.
 */
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Graphics;

namespace Velmora.Tests.Backends;

public sealed class LetterboxTests
{
    /// <summary>
    /// The bars split the spare space evenly and sizes come out in whole pixels: a 1920 by 1080
    /// window gives 1080 * 9 / 16 = 607.5, taken as 608, leaving 656 each side. A window of one
    /// pixel still gets a screen of one pixel, not an empty one.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(800, 960, 130, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(271, 480, 0, 0, 270, 480)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void The_game_keeps_its_portrait_shape_centred_in_any_window(int windowWidth, int windowHeight, int x, int y, int width, int height) =>
        Assert.Equal(new Letterbox(x, y, width, height), Letterbox.Fit(windowWidth, windowHeight, 9f / 16f));

    // Up to the tallest shape the screen fills a tall window, as on a tall phone; past it, bars again.
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(540, 1200, 0, 0, 540, 1200)]
    [InlineData(540, 1400, 0, 70, 540, 1260)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    public void A_tall_window_is_filled_up_to_the_tallest_shape(int windowWidth, int windowHeight, int x, int y, int width, int height) =>
        Assert.Equal(new Letterbox(x, y, width, height), Letterbox.Fit(windowWidth, windowHeight, 9f / 16f, 9f / 21f));

    // A backdrop twice as wide as tall, around the screen of each window.
    [Theory]
    [InlineData(1920, 1080, -120, 0, 2160, 1080)]
    [InlineData(1500, 800, -50, 0, 1600, 800)]
    [InlineData(3440, 1440, 0, -140, 3440, 1720)]
    [InlineData(540, 1200, -930, 0, 2400, 1200)]
    [InlineData(540, 960, -690, 0, 1920, 960)]
    public void A_backdrop_is_as_tall_as_the_screen_centred_on_it_and_grown_only_to_cover_the_window(
        int windowWidth, int windowHeight, float x, float y, float width, float height)
    {
        var screen = Letterbox.Fit(windowWidth, windowHeight, 9f / 16f);

        // At 3440 by 1440 a backdrop as tall as the screen would be only 2880 wide, so it grows to
        // 3440 by 1720 and overhangs 140 above and below.
        var place = screen.Backdrop(windowWidth, windowHeight, 2);

        Assert.Equal(new RectF(x, y, width, height), place);
    }
}
