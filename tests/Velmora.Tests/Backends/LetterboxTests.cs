using Velmora.Engine.Backends.Raylib;

namespace Velmora.Tests.Backends;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(800, 960, 130, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(271, 480, 0, 0, 270, 480)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void The_game_keeps_its_portrait_shape_centred_in_any_window(int windowWidth, int windowHeight, int x, int y, int width, int height) =>
        Assert.Equal(new Letterbox(x, y, width, height), Letterbox.Fit(windowWidth, windowHeight, 9f / 16f));
}
