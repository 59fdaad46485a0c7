/*
 * Checks what a step back does on the play screen, from the keyboard and the pad, and how the
 * pause key toggles its panel. The large theory brings the screen into a named state through Open,
 * presses Esc once, and looks panels up by object name through Named. The other tests cover cases
 * with a course of their own: a second press, a piece in the hand, a full-screen advert with a
 * delayed close, and a panel lying over the pause. The quit panel serves throughout as the sign
 * that a press found nothing else to step back from.
 */
using Velmora.Characters;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Services.Ads;
using Velmora.Ui;

namespace Velmora.Tests.Scenes;

/// <summary>Esc and the pad's B step back one thing at a time; P and Start open and close the pause.</summary>
public sealed class BackControlSceneTests
{
    /// <summary>
    /// Three filled cells in the bottom left corner leave room for the pieces dealt here, and make
    /// a changed board visible when the rows are compared.
    /// </summary>
    private static readonly string[] Board =
    [
        "........", "........", "........", "........",
        "........", "........", "#.......", "##......",
    ];

    // What is open, what Esc closes (none: nothing) and what stays open under it; the quit panel opens only where said.
    [Theory]
    [InlineData("board", null, null, true)]
    [InlineData("pause", "PausePopup", null, false)]
    [InlineData("settings", "SettingsPopup", "PausePopup", false)]
    [InlineData("statistics", "StatisticsPopup", "PausePopup", false)]
    [InlineData("restart question", "RestartPopup", "PausePopup", false)]
    [InlineData("quit", "QuitGamePopup", null, false)]
    [InlineData("rate", "RatePopup", null, false)]
    [InlineData("characters", "PanelChooseCharacter", null, false)]
    [InlineData("character question", "PopupYesNo", "PanelChooseCharacter", false)]
    [InlineData("share sheet", "ShareSheet", null, false)]
    [InlineData("game over", null, "LosePopup", true)]
    public void Esc_closes_the_top_panel_and_asks_to_quit_only_where_there_is_no_way_back(string open, string? closes, string? stays, bool asksToQuit)
    {
        // The score of 40 is set up front so that the last check can tell whether Esc restarted or
        // reset the game. A slot given as -1 starts without a piece.
        var screen = PlayScreenFixture.StartWith(Board, [PlayScreenFixture.Single, -1, -1], record => record.currentScore = 40);
        screen.World.Step();
        Open(screen, open);

        screen.Key(EditKey.Escape);
        screen.World.Step();

        // ActiveSelf reads the panel's own switch, so a panel that vanished merely because its
        // parent closed would still fail here.
        if (closes is not null)
        {
            Assert.False(Named(screen, closes).ActiveSelf, $"{closes} still open");
        }

        // What stays must really be in view, so this asks for the whole chain of parents and not
        // for the panel's own switch.
        if (stays is not null)
        {
            Assert.True(Named(screen, stays).ActiveInHierarchy, $"{stays} closed too");
        }

        // Compared in both directions: true where Esc has to open the quit panel, false where it
        // closed something, which includes the quit panel itself.
        Assert.Equal(asksToQuit, screen.Control.QuitGamePopup.ActiveSelf);
        // Esc may ask the question but must not leave the game by itself.
        Assert.False(screen.World.Engine.Application.QuitRequested);
        Assert.Equal(40, screen.Control.Score);
    }

    [Fact]
    public void The_pads_b_is_the_same_back_and_a_second_one_takes_the_quit_panel_away()
    {
        var screen = PlayScreenFixture.StartWith(Board, [PlayScreenFixture.Single, -1, -1]);
        screen.World.Step();
        screen.World.Host.ConnectPad(true);

        screen.Pad(PadButtons.B);
        Assert.True(screen.Control.QuitGamePopup.ActiveSelf);
        // A second passes between the presses, so the second B meets a quit panel that is already
        // standing open.
        screen.World.StepSeconds(1);
        screen.Pad(PadButtons.B);
        Assert.False(screen.Control.QuitGamePopup.ActiveSelf);
    }

    [Fact]
    public void Esc_during_a_mouse_drag_only_puts_the_piece_back()
    {
        var screen = PlayScreenFixture.StartWith(Board, [PlayScreenFixture.Square2, -1, -1]);
        screen.World.Step();
        screen.Press(0);
        screen.HoldOver(4, 2);
        // The piece could be placed here, so its return below is the work of Esc and not of a bad
        // position.
        Assert.True(screen.Control.CanMoveBlock);

        screen.Key(EditKey.Escape);
        // 0.3 s is 24 frames at 80 per second, time for the piece to travel back to its slot.
        screen.World.StepSeconds(0.3f);
        Assert.False(screen.Control.QuitGamePopup.ActiveSelf);
        Assert.True(screen.Slot(0).GameObject.ActiveSelf);

        // The button still held places nothing when it comes up; the next Esc asks to quit.
        screen.Release();
        screen.World.StepSeconds(0.5f);
        Assert.Equal(Board, screen.Rows());
        screen.Key(EditKey.Escape);
        Assert.True(screen.Control.QuitGamePopup.ActiveSelf);
    }

    /// <summary>
    /// Esc has two wrong outcomes while the advert has no close button: closing it early, or
    /// reaching past it to open the quit panel. Both are checked before and after the delay.
    /// </summary>
    [Fact]
    public async Task Esc_leaves_a_full_screen_advert_until_its_close_button_shows_and_then_closes_it()
    {
        var world = new TestSupport.GameWorld();
        var network = new HouseAdNetwork(new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")));
        var screen = PlayScreenFixture.StartWith(Board, [PlayScreenFixture.Single, -1, -1], world: world, adverts: network);
        screen.World.Step();
        // The advert is loaded outside the frame loop, so the test awaits it and then steps once
        // for the game to notice. Without both, ShowFull could come before there is anything to
        // show.
        await network.FullScreen!.Loading;
        screen.World.Step();
        screen.Api.ShowFull(null);
        screen.World.Step(2);
        var card = Named(screen, "HouseFull");
        Assert.True(card.ActiveSelf);

        screen.Key(EditKey.Escape);
        Assert.True(card.ActiveSelf);
        Assert.False(screen.Control.QuitGamePopup.ActiveSelf);

        screen.World.StepSeconds(HouseAdverts.CloseDelaySeconds);
        screen.Key(EditKey.Escape);
        Assert.False(card.ActiveSelf);
        Assert.False(screen.Control.QuitGamePopup.ActiveSelf);
    }

    [Fact]
    public void P_opens_the_pause_and_closes_it_again_but_not_from_under_a_panel_over_it()
    {
        var screen = PlayScreenFixture.StartWith(Board, [PlayScreenFixture.Single, -1, -1]);
        screen.World.Step();
        var pause = screen.Control.PausePopup;

        screen.Key(EditKey.Pause);
        Assert.True(pause.ActiveSelf);
        screen.Key(EditKey.Pause);
        Assert.False(pause.ActiveSelf);

        // With the settings over the pause, P must leave both as they are; closing the pause would
        // take its child panel out of view with it.
        screen.Key(EditKey.Pause);
        var settings = pause.GetComponent<PanelPauseControl>()!.SettingsPopup!;
        settings.Show();
        screen.Key(EditKey.Pause);
        Assert.True(pause.ActiveSelf);
        Assert.True(settings.ActiveSelf);
    }

    /// <summary>
    /// Brings the screen into the state that a label of the theory names. Panels that lie over
    /// another one get their parent first and a frame in between, so that they open on a parent
    /// already shown. The plain "pause" label yields null in the inner switch and opens nothing
    /// further.
    /// </summary>
    private static void Open(PlayScreenFixture screen, string what)
    {
        var control = screen.Control;
        var pause = control.PausePopup.GetComponent<PanelPauseControl>()!;
        switch (what)
        {
            case "board":
                return;
            case "pause":
            case "settings":
            case "statistics":
            case "restart question":
                control.PausePopup.Show();
                screen.World.Step();
                (what switch
                {
                    "settings" => pause.SettingsPopup,
                    "statistics" => pause.StatisticsPopup,
                    "restart question" => pause.RestartQuestion,
                    _ => null,
                })?.Show();
                break;
            case "quit":
                control.QuitGamePopup.Show();
                break;
            case "rate":
                control.RatePopup.Show();
                break;
            case "characters":
            case "character question":
                control.OpenCharacterPanel();
                screen.World.Step();
                if (what == "character question")
                {
                    // The purchase question is asked for entry 1 with that entry's own price, and
                    // it opens over the character panel.
                    control.PanelChooseCharacter.AskToBuy(1, CharacterUiBuilder.StarPrices[1]);
                }

                break;
            case "share sheet":
                control.LosePopup.Show();
                screen.World.Step();
                // The sheet is shown directly by its object name, over a game-over panel that has
                // had its first frame.
                Named(screen, "ShareSheet").Show();
                break;
            // Reached by "game over", and by a mistyped label too.
            default:
                control.LosePopup.Show();
                break;
        }

        // Gives the opened panels a second to finish their opening before the test presses a key.
        screen.World.StepSeconds(1);
    }

    /// <summary>
    /// Searches the scene's widgets by name, takes the first match and throws if there is none. The
    /// search has to reach switched-off objects as well, since the Esc test looks a panel up after
    /// it has closed.
    /// </summary>
    private static GameObject Named(PlayScreenFixture screen, string name)
    {
        var found = new List<Widget>();
        screen.World.Engine.Scene.FindAll(found);
        return found.First(w => w.GameObject.Name == name).GameObject;
    }
}
