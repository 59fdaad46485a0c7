/*
 * Checks that the wide picture behind the play area follows the background sprite and darkens
 * while a panel is open. Each test changes the play screen, steps one frame and only then reads
 * the engine's screen, because the backdrop is brought up to date during a frame.
 */
using Velmora.Engine.Graphics;
using Velmora.Ui;

namespace Velmora.Tests.Scenes;

public sealed class BackdropSceneTests
{
    [Fact]
    public void The_screen_backdrop_is_the_wide_picture_of_the_background_shown_and_follows_a_new_one()
    {
        var screen = PlayScreenFixture.StartWith(Velmora.Tests.TestSupport.BoardFixture.EmptyRows(), [PlayScreenFixture.Single, -1, -1]);
        screen.World.Step();
        var patterns = screen.Control.LstPattern;

        // The order 2, 0, 1 makes each later pass a change of pattern. The name must carry the
        // pattern's index in the list, so patterns[2] calls for bg_wide_2.
        foreach (var pattern in new[] { patterns[2], patterns[0], patterns[1] })
        {
            screen.Control.BackGround.Sprite = pattern;
            screen.World.Step();

            var index = patterns.IndexOf(pattern);
            var backdrop = screen.World.Engine.Screen.Backdrop;
            Assert.NotNull(backdrop);
            Assert.Equal($"bg_wide_{index}", backdrop.Name);
            Assert.Equal(2 * backdrop.Source.Height, backdrop.Source.Width);
        }
    }

    [Fact]
    public void The_backdrop_dims_while_a_panel_veils_the_screen()
    {
        var screen = PlayScreenFixture.StartWith(Velmora.Tests.TestSupport.BoardFixture.EmptyRows(), [PlayScreenFixture.Single, -1, -1]);
        screen.World.Step();
        Assert.Equal(Color.White, screen.World.Engine.Screen.BackdropTint);

        screen.Control.PausePopup.Show();
        screen.World.Step();
        Assert.Equal(ScreenBackdrop.Veiled, screen.World.Engine.Screen.BackdropTint);

        screen.Control.PausePopup.Hide();
        screen.World.Step();
        Assert.Equal(Color.White, screen.World.Engine.Screen.BackdropTint);
    }
}
