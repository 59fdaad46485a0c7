/*
 * Exercises the pause and rate panels and the ways out of them: the sound switch, restart, links
 * that leave the game and the step on to the game-over panel. Each test builds its own
 * PanelFixture, which has already run one frame and cleared the audio requests, so the sounds a
 * test reads come from its own actions. Most tests call a button's handler directly and read the
 * outcome without a further frame; the switch tests that press the screen need steps for the input
 * to be handled.
 */
using System.Numerics;
using Velmora.Engine.Ui;
using Velmora.Ui;

namespace Velmora.Tests.Ui;

public class SmallPanelTests
{
    [Theory]
    [InlineData(false, true, new[] { "AC_BUTTON" })]
    [InlineData(true, false, new string[0])]
    public void The_pause_button_opens_the_panel_only_during_play_but_always_counts(bool isFailed, bool opens, string[] sounds)
    {
        var ui = new PanelFixture();
        ui.Control.session.IsOver = isFailed;

        ui.Control.topBar.ShowPauseMenu();

        // The flag is set after a lost game too, although the panel then stays hidden and no sound
        // plays.
        Assert.True(ui.Control.topBar.isShowingPauseMenu);
        Assert.Equal(opens, ui.Pause.GameObject.ActiveSelf);
        Assert.Equal(sounds, ui.SoundsPlayed);
    }

    [Fact]
    public void The_sound_switch_pressed_twice_saves_twice_and_clicks_only_when_turned_on()
    {
        var ui = new PanelFixture(static record => record.isSoundOn = true);
        ui.Pause.GameObject.Show();
        // Taken after the panel is open, so the later "flushes + 2" counts just the two presses,
        // one write each.
        var flushes = ui.Preferences.FlushCount;
        var effects = ui.Control.audio.AS_SOUND;

        ui.Pause.ButtonSound();

        Assert.False(ui.Record.isSoundOn);
        Assert.Equal(0, effects.Volume);
        Assert.Equal(PanelPauseControl.SoundOffState, ui.Pause.AnimatorSound.Current?.Name);

        ui.Pause.ButtonSound();

        Assert.True(ui.Record.isSoundOn);
        Assert.Equal(1, effects.Volume);
        Assert.Equal(PanelPauseControl.SoundOnState, ui.Pause.AnimatorSound.Current?.Name);
        Assert.Equal(flushes + 2, ui.Preferences.FlushCount);
        var clicks = ui.World.Audio.Requests.Where(static r => r.Path.EndsWith("AC_OnOff.wav", StringComparison.Ordinal)).Select(static r => r.Volume);
        // Both presses request the clip. The first goes out at volume 0 because the sound has just
        // been turned off, so only the second can be heard.
        Assert.Equal([0f, 1f], clicks);
    }

    /// <summary>
    /// Offsets in x and y from the pivot of the switch's "On" picture; the points reach 100 to
    /// either side and 40 up and down, so a touch area limited to the knob's centre would fail.
    /// </summary>
    [Theory]
    [InlineData(-100, 0)]
    [InlineData(-50, 40)]
    [InlineData(0, 0)]
    [InlineData(50, -40)]
    [InlineData(100, 0)]
    public void A_press_anywhere_on_the_sound_switch_flips_the_sound(float x, float y)
    {
        var ui = new PanelFixture(static record => record.isSoundOn = true);
        ui.Pause.GameObject.Show();
        // The pivot is read only after half a second of frames, so the press aims at where the
        // knob is drawn by then and not at its place when the panel was first shown.
        ui.StepSeconds(0.5f);
        var knob = ui.Pause.AnimatorSound.GameObject.Find("On")!.GetComponent<Widget>()!.DrawnPivot + new Vector2(x, y);

        ui.World.Host.PressScreen(knob);
        ui.Step();
        ui.World.Host.Release();
        ui.Step();

        Assert.False(ui.Record.isSoundOn);
        Assert.Equal(PanelPauseControl.SoundOffState, ui.Pause.AnimatorSound.Current?.Name);
    }

    [Fact]
    public void A_tap_on_the_sound_switch_within_one_frame_flips_the_sound()
    {
        var ui = new PanelFixture(static record => record.isSoundOn = true);
        ui.Pause.GameObject.Show();
        ui.StepSeconds(0.5f);

        // Press and release both arrive before the next frame. The tap must neither be lost nor
        // counted twice: a second flip would bring isSoundOn back to true.
        ui.World.Host.PressScreen(ui.Pause.AnimatorSound.GameObject.Find("On")!.GetComponent<Widget>()!.DrawnPivot);
        ui.World.Host.Release();
        ui.Step();

        Assert.False(ui.Record.isSoundOn);
    }

    [Fact]
    public void The_pause_panel_opened_with_sound_off_shows_the_switch_off_at_once()
    {
        var ui = new PanelFixture(static record => record.isSoundOn = false);

        ui.Pause.GameObject.Show();

        var switchAnimator = ui.Pause.AnimatorSound;
        Assert.Equal(PanelPauseControl.SoundOffState, switchAnimator.Current?.Name);
        // No frame has run since the panel was shown, so a state time equal to the state's length
        // means the switch starts at the end of its movement and does not slide over from "On".
        Assert.Equal(switchAnimator.Current!.Length, switchAnimator.StateTime);
        Assert.Equal(0, switchAnimator.GameObject.Find("On")!.GetComponent<Image>()!.Color.A);
        Assert.Equal(1, switchAnimator.GameObject.Find("Off")!.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void Restart_starts_a_new_game_from_zero_time_and_closes_the_panel()
    {
        var ui = new PanelFixture();
        ui.Control.TimePlay = 42;
        ui.Control.session.Score = 17;
        ui.Pause.GameObject.Show();

        ui.Pause.ButtonRestart();

        // No frame is stepped after the restart, so the play time must be exactly zero and not one
        // frame's worth.
        Assert.Equal(0, ui.Control.TimePlay);
        Assert.Equal(0, ui.Control.Score);
        Assert.False(ui.Pause.GameObject.ActiveSelf);
        Assert.DoesNotContain("AC_BUTTON", ui.SoundsPlayed);
        Assert.DoesNotContain("AC_ButtonClose", ui.SoundsPlayed);
    }

    [Theory]
    [InlineData("privacy", PanelFixture.PrivacyUrl)]
    [InlineData("rate panel", PanelFixture.StorePrefix + "test.velmora")]
    [InlineData("game-over rate", PanelFixture.StorePrefix + "test.velmora")]
    public void Buttons_that_leave_the_game_keep_the_return_from_showing_an_advert(string button, string address)
    {
        var ui = new PanelFixture();
        ui.Control.session.IsOver = true;
        // All three handlers share the same checks; the store address is the prefix followed by
        // the application's id, here "test.velmora".
        Action press = button switch
        {
            "privacy" => ui.Pause.BPolicy,
            "rate panel" => ui.Rate.Rate,
            _ => ui.Lose.BRateClick,
        };

        press();

        Assert.True(ui.Api.IsPauseSystem);
        Assert.Equal([address], ui.OpenedAddresses);
        Assert.Equal("AC_BUTTON", ui.SoundsPlayed[0]);
    }

    [Theory]
    [InlineData(true, true, "AC_BUTTON", 0)]
    [InlineData(false, false, "AC_ButtonClose", RateControl.RatePopupClosedForGood)]
    public void Either_rate_button_leads_to_the_game_over_panel(bool rateNow, bool isRate, string sound, int ratePopupActive)
    {
        var ui = new PanelFixture(static record => record.isRate = false);
        ui.Control.session.IsOver = true;
        ui.Rate.GameObject.Show();
        Assert.Equal(RateControl.PopupState, ui.Rate.ani.Current?.Name);

        if (rateNow)
        {
            ui.Rate.Rate();
        }
        else
        {
            ui.Rate.Later();
        }

        Assert.Equal(sound, ui.SoundsPlayed[0]);
        Assert.False(ui.Rate.GameObject.ActiveSelf);
        Assert.Equal(isRate, ui.Record.isRate);
        // A missing key reads as 0, so the first case also passes when nothing was stored; Later
        // must leave RatePopupClosedForGood behind.
        Assert.Equal(ratePopupActive, ui.Preferences.GetInt(RateControl.RatePopupActiveKey, 0));
        // The rate panel is gone at once, but the game-over panel is given two seconds of frames
        // to appear.
        ui.StepSeconds(2);
        Assert.True(ui.Lose.GameObject.ActiveSelf);
    }
}
