/*
 * Checks how the screen scales to its window and how back requests drive the quit panel. The scale
 * test builds a bare screen on an engine of a given size and reads the result after one frame; the
 * back test works on a running panel fixture.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Tests.Engine;
using Velmora.Ui;

namespace Velmora.Tests.Ui;

public class ScreenTests
{
    /// <summary>
    /// The expected numbers agree with the larger of 1920 / height and 1080 / width: 720 x 1600
    /// gives 1.2 and 1.5, so 1.5.
    /// </summary>
    [Theory]
    [InlineData(1200, 1600, 1.2f)]
    [InlineData(720, 1600, 1.5f)]
    [InlineData(540, 960, 2f)]
    public void The_screen_fit_takes_the_larger_of_the_height_and_width_ratios(int width, int height, float expected)
    {
        var fixture = new EngineFixture(width, height);
        var log = new RecordingLogSink();
        fixture.Engine.Log.AddSink(log);
        var ui = UiBuilder.BuildScreen(fixture.Engine.Scene, null, new API());

        fixture.Host.Step();

        Assert.Equal(expected, ui.sizeScale);
        Assert.Contains("sizeScale: " + expected.ToString(System.Globalization.CultureInfo.InvariantCulture), log.Lines);
        Assert.Equal(Vector2.Zero, ui.screenView.OffsetMin);
    }

    [Fact]
    public void The_back_control_opens_the_quit_panel_and_closes_it_again()
    {
        var ui = new PanelFixture();
        var quit = UiBuilder.BuildQuitPanel(new GameAssets(ui.Engine), ui.Board.Context, ui.Engine.Scene.Create("Screen"));

        ui.Engine.Application.RequestBack();

        Assert.True(quit.GameObject.ActiveSelf);
        Assert.Equal(["AC_Popup_Open_Close"], ui.SoundsPlayed);

        ui.Engine.Application.RequestBack();
        Assert.False(quit.GameObject.ActiveSelf);

        // The second request left the panel closed, so this one opens it again before yes is
        // pressed.
        ui.Engine.Application.RequestBack();
        quit.BYes();
        Assert.True(ui.Engine.Application.QuitRequested);
    }
}
