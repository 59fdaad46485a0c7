using Velmora.Engine.Ui;
using Velmora.Services;

namespace Velmora.Tests.Ui;

public sealed class VersionTests
{
    [Fact]
    public void The_version_is_the_builds_plain_number_and_the_pause_panel_shows_it()
    {
        // A commit suffix or the "unknown" fallback would show on the panel and in the packages' names.
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Text);

        var ui = new PanelFixture();
        Assert.Equal($"Version {GameVersion.Text}", ui.Pause.GameObject.Find("Card/Version")!.GetComponent<Text>()!.Value);
    }
}
