/*
 * Checks what the player sees when the system does or does not open an address or a folder. The
 * opener of the test world records each request and can be told to refuse. A request comes from
 * the pause panel's policy button or straight from the application, and one more frame is stepped
 * before the notice is read.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Ui;
using Velmora.Tests.Scenes;
using Velmora.Ui;

namespace Velmora.Tests.Ui;

public sealed class AddressNoticeTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_address_the_system_cannot_open_is_copied_and_the_player_told(bool refused, bool noticeShown)
    {
        var screen = PlayScreenFixture.Start();
        screen.World.Step();
        screen.World.Opener.Refuses = refused;
        var pause = Find<PanelPauseControl>(screen);
        var notice = Find<AddressNotice>(screen);
        pause.GameObject.Show();

        pause.BPolicy();
        screen.World.Step();

        // The opener records the address even when it refuses, so the clipboard can be compared
        // with exactly what was asked for.
        var address = Assert.Single(screen.World.Opener.Opened);
        Assert.True(screen.Api.IsPauseSystem);
        // On success the clipboard must stay untouched, hence the null.
        Assert.Equal(refused ? address : null, ((MemoryClipboard)screen.World.Engine.Application.Clipboard).Text);
        Assert.Equal(noticeShown, notice.toast.ActiveInHierarchy);
        if (noticeShown)
        {
            Assert.Equal("Could not open the browser:", notice.tReason.Value);
            Assert.Equal("the address is copied to the clipboard", notice.toast.Find("Copied")!.GetComponent<Text>()!.Value);
            // The notice goes away by itself within four seconds.
            screen.World.StepSeconds(4);
            Assert.False(notice.toast.ActiveInHierarchy);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_opened_is_named_as_a_folder()
    {
        var screen = PlayScreenFixture.Start();
        screen.World.Step();
        screen.World.Opener.Refuses = true;
        var notice = Find<AddressNotice>(screen);

        // The temporary folder is a path that exists on the machine, and the reason must name a
        // folder, not the browser.
        screen.World.Engine.Application.OpenUrl(Path.GetTempPath());
        screen.World.Step();

        Assert.True(notice.toast.ActiveInHierarchy);
        Assert.Equal("Could not open the folder:", notice.tReason.Value);
    }

    /// <summary>
    /// Fails unless the scene holds exactly one component of the type, so a test cannot pick the
    /// wrong one of two.
    /// </summary>
    private static T Find<T>(PlayScreenFixture screen)
        where T : Velmora.Engine.Scenes.Component
    {
        var found = new List<T>();
        screen.World.Engine.Scene.FindAll(found);
        return Assert.Single(found);
    }
}
