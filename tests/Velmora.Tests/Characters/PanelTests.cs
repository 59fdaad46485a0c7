/*
 * Drives the cat-choosing panel on a simulated screen and checks what it shows, sells, saves and
 * plays. A test builds a CatScreen, usually with a callback that edits the saved record first,
 * then opens the panel and taps cats or clicks buttons found by path. Outcomes are read from the
 * live record, the stored record, the cat's view, the widgets and the list of sounds. Where sounds
 * are compared, earlier requests are cleared after the set-up steps, so that the list holds just
 * what the action under test asked for.
 */
using Velmora.Characters;
using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Ui;
using Velmora.Ui;

namespace Velmora.Tests.Characters;

public sealed class PanelTests
{
    /// <summary>
    /// The roster with cat 0 unlocked and the other five locked. Tests hand the record a copy made
    /// with a spread, because a shared instance would let an unlock leak into other tests and would
    /// make the later comparison of the record with this list prove nothing.
    /// </summary>
    private static readonly List<bool> OnlyKitty = [true, false, false, false, false, false];

    [Fact]
    public void Showing_the_panel_marks_the_cat_in_use_prices_the_locked_ones_and_raises_the_star_counter()
    {
        using var screen = new CatScreen(record =>
        {
            // 25 stars lie between the prices of the locked cats: 10 is within reach and gives the
            // orange button, while 35 and 80 are not and give grey ones.
            record.Star = 25;
            record.LstCharacterActive = [true, false, true, false, true, false];
            record.IdCharacter = 2;
        });
        // Shown beforehand, so that finding it hidden afterwards proves that opening the panel
        // took it away.
        screen.Control.NotificationCharacter.Show();

        screen.Open();

        // One line per cat in the format of Describe. Cat 2 is the saved choice, so it alone has
        // the blue background, the mark, a running preview and the label Using; cats 0 and 4 are
        // unlocked but idle.
        Assert.Equal(
        [
            "0 topbar - paused Use owned",
            "1 topbar - paused Use button_orange 10",
            "2 button_blue mark running Using owned",
            "3 topbar - paused Use button_grey 35",
            "4 topbar - paused Use owned",
            "5 topbar - paused Use button_grey 80",
        ],
            Enumerable.Range(0, 6).Select(id => Describe(id, screen.Button(id))));
        Assert.Equal("3/6", screen.Panel.TxtUnlocked.Value);
        Assert.Equal(PanelChooseCharacter.StarLayerRaisedOrder, screen.StarLayer.SortingOrder);
        Assert.Equal(1, screen.World.Preferences.GetInt(PanelChooseCharacter.NotificationCharacterKey));
        Assert.False(screen.Control.NotificationCharacter.ActiveSelf);
        Assert.False(screen.Panel.PopupYesNo.ActiveSelf);
        Assert.False(screen.Panel.PopupNotEnoughStar.ActiveSelf);
        Assert.True(screen.Control.IsCharacterPanelShown());
    }

    [Fact]
    public void Closing_the_panel_puts_the_star_counter_back_under_the_other_widgets()
    {
        using var screen = new CatScreen();
        screen.Open();
        screen.World.Audio.ClearRequests();

        ButtonNamed(screen, "Card/Close").Click();

        Assert.False(screen.Control.IsCharacterPanelShown());
        Assert.Equal(UiBuilder.StarCounterSortingOrder, screen.StarLayer.SortingOrder);
        Assert.Equal(["AC_ButtonClose"], screen.World.SoundsPlayed);
    }

    [Fact]
    public void The_top_bar_opens_the_panel_during_a_game_and_not_after_game_over()
    {
        using var screen = new CatScreen();
        screen.Control.topBar.ChooseCharacter();
        Assert.True(screen.Control.IsCharacterPanelShown());
        ButtonNamed(screen, "Card/Close").Click();

        // The first call opened the panel and nothing but this flag has changed since the panel
        // was closed, so the flag must be what blocks the second call.
        screen.Control.session.IsOver = true;
        screen.Control.topBar.ChooseCharacter();

        Assert.False(screen.Control.IsCharacterPanelShown());
    }

    [Fact]
    public void A_panel_opened_before_a_record_is_loaded_closes_itself_at_once()
    {
        // The empty roster stands for a record that is not there yet. The panel must then leave
        // the star counter at its usual order and the notification key at 0, where a full showing
        // sets it to 1.
        using var screen = new CatScreen(record => record.LstCharacterActive = []);

        screen.Open();

        Assert.False(screen.Panel.GameObject.ActiveSelf);
        Assert.Equal(UiBuilder.StarCounterSortingOrder, screen.StarLayer.SortingOrder);
        Assert.Equal(0, screen.World.Preferences.GetInt(PanelChooseCharacter.NotificationCharacterKey));
    }

    [Fact]
    public void Stars_exactly_at_the_price_buy_the_cat_and_put_it_in_use_at_once()
    {
        using var screen = new CatScreen(record =>
        {
            // Exactly Luna's price, the boundary case: a comparison that demanded more stars than
            // the price would refuse the sale.
            record.Star = 20;
            record.LstCharacterActive = [.. OnlyKitty];
        });
        screen.Open();
        screen.World.Audio.ClearRequests();

        screen.Tap(2);
        Assert.True(screen.Panel.PopupYesNo.ActiveSelf);
        Assert.Equal("Unlock Luna for 20 stars?", screen.Panel.TxtConfirm.Value);
        ButtonNamed(screen, "PopupYesNo/Card/Yes").Click();

        var record = screen.Record;
        Assert.Equal((0, 2), (record.Star, record.IdCharacter));
        Assert.Equal([true, false, true, false, false, false], record.LstCharacterActive);
        // The stored record is compared as well as the live one, because a purchase kept in memory
        // alone would be lost at the next start.
        var stored = screen.Stored!;
        Assert.Equal((0, 2), (stored.Star, stored.IdCharacter));
        Assert.Equal(record.LstCharacterActive, stored.LstCharacterActive);

        Assert.Same(screen.Cats[2], screen.Ui.View.Data);
        Assert.Equal("Idle", screen.Ui.View.CurrentName);
        Assert.Equal("Luna", screen.Ui.CharacterName.Value);
        Assert.Equal("0", screen.Control.topBar.TextStar.Value);
        Assert.Equal(UiBuilder.StarCollectedState, screen.Control.topBar.BgStar.GetComponent<Animator>()!.Current?.Name);
        Assert.False(screen.Panel.PopupYesNo.ActiveSelf);
        Assert.Equal("2 button_blue mark running Using owned", Describe(2, screen.Button(2)));
        // One sound belongs to the tap on the cat and one to the click on Yes.
        Assert.Equal(["AC_BUTTON", "AC_BUTTON"], screen.World.SoundsPlayed);

        // The count and the other buy buttons wait for the next showing.
        Assert.Equal("1/6", screen.Panel.TxtUnlocked.Value);
        Assert.Equal("button_orange", screen.Button(1).BuyImage);
        ButtonNamed(screen, "Card/Close").Click();
        // Reopening works the widgets out again: two unlocked cats give 2/6, and the 0 stars left
        // no longer cover cat 1's price of 10, so its button turns grey.
        screen.Open();
        Assert.Equal("2/6", screen.Panel.TxtUnlocked.Value);
        Assert.Equal("button_grey", screen.Button(1).BuyImage);
    }

    [Fact]
    public void One_star_short_plays_the_notice_from_its_start_and_changes_nothing()
    {
        using var screen = new CatScreen(record =>
        {
            record.Star = 19;
            record.LstCharacterActive = [.. OnlyKitty];
        });
        screen.Open();
        screen.World.Audio.ClearRequests();
        // The raw saved text is kept for comparison, so that a refused purchase which still
        // rewrote some other value of the record would show up.
        var storedBefore = screen.World.Preferences.GetString(GameManager.DataSaveKey);
        var notice = screen.Panel.PopupNotEnoughStar;
        var animator = notice.GetComponent<Animator>()!;

        screen.Tap(2);
        // Moves the notice well into its animation before the second tap. Without this its time
        // could be 0 anyway, and the check for a restart would pass without one.
        screen.Board.StepSeconds(0.5f);
        Assert.True(animator.StateTime > 0.4f);
        screen.Tap(2);

        Assert.True(notice.ActiveSelf);
        Assert.Equal((PanelChooseCharacter.NotEnoughStarState, 0f), (animator.Current?.Name, animator.StateTime));
        Assert.False(screen.Panel.PopupYesNo.ActiveSelf);
        Assert.Equal((19, 0), (screen.Record.Star, screen.Record.IdCharacter));
        Assert.Equal(OnlyKitty, screen.Record.LstCharacterActive);
        Assert.Equal(storedBefore, screen.World.Preferences.GetString(GameManager.DataSaveKey));
        // Names with other beginnings are filtered out, since stepping the board may request
        // sounds that have nothing to do with the two taps.
        Assert.Equal(["AC_BUTTON", "AC_BUTTON"], screen.World.SoundsPlayed.Where(static sound => sound.StartsWith("AC_", StringComparison.Ordinal)));

        // The notice takes itself away.
        screen.Board.StepSeconds(2);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void No_on_the_confirmation_leaves_stars_and_roster_as_they_were()
    {
        using var screen = new CatScreen(record =>
        {
            record.Star = 50;
            record.LstCharacterActive = [.. OnlyKitty];
        });
        screen.Open();
        var storedBefore = screen.World.Preferences.GetString(GameManager.DataSaveKey);
        // 50 stars cover the price of 35, so the tap leads to the confirmation and not to the
        // notice about missing stars.
        screen.Tap(3);
        screen.World.Audio.ClearRequests();

        ButtonNamed(screen, "PopupYesNo/Card/No").Click();

        Assert.False(screen.Panel.PopupYesNo.ActiveSelf);
        Assert.Equal((50, 0), (screen.Record.Star, screen.Record.IdCharacter));
        Assert.Equal(OnlyKitty, screen.Record.LstCharacterActive);
        Assert.Equal(storedBefore, screen.World.Preferences.GetString(GameManager.DataSaveKey));
        Assert.Same(screen.Cats[0], screen.Ui.View.Data);
        Assert.Equal(["AC_ButtonClose"], screen.World.SoundsPlayed);
    }

    /// <summary>
    /// The first case taps the cat already in use, which must be saved and reloaded just like the
    /// switch to cat 4 in the second case.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Kitty")]
    [InlineData(0, 4, "Jasper")]
    public void Tapping_an_unlocked_cat_saves_it_and_loads_it_afresh_also_the_one_in_use(int inUse, int tapped, string name)
    {
        using var screen = new CatScreen(record =>
        {
            record.LstCharacterActive = [true, false, false, false, true, false];
            record.IdCharacter = inUse;
        });
        screen.Open();
        // Lets the idle animation run on, so that a track time of 0 after the tap can come only
        // from a fresh load.
        screen.Board.StepSeconds(0.3f);
        var skeletonBefore = screen.Ui.View.Skeleton;
        // With the saved record gone, a stored value can come only from the tap. If nothing were
        // saved, the null-conditional read below would give null, which differs even from cat 0.
        screen.World.Preferences.DeleteKey(GameManager.DataSaveKey);
        screen.World.Audio.ClearRequests();

        screen.Tap(tapped);

        Assert.Equal(["AC_BUTTON"], screen.World.SoundsPlayed);
        Assert.Equal(tapped, screen.Stored?.IdCharacter);
        Assert.NotSame(skeletonBefore, screen.Ui.View.Skeleton);
        Assert.Same(screen.Cats[tapped], screen.Ui.View.Data);
        Assert.Equal(("Idle", 0d), (screen.Ui.View.CurrentName, screen.Ui.View.State.Current!.TrackTime));
        Assert.Equal(name, screen.Ui.CharacterName.Value);
        Assert.Equal("running Using", $"{Running(screen.Button(tapped))} {screen.Button(tapped).Label}");
        Assert.False(screen.Panel.PopupYesNo.ActiveSelf);
    }

    /// <summary>
    /// The three ways a saved number can be unusable: below the range, just past the last cat (5),
    /// and within the range but locked.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(3)]
    public void A_saved_cat_that_is_not_an_unlocked_one_gives_way_to_cat_0_with_one_log_line(int saved)
    {
        using var screen = new CatScreen(record =>
        {
            record.LstCharacterActive = [.. OnlyKitty];
            record.IdCharacter = saved;
        });

        Assert.Same(screen.Cats[0], screen.Ui.View.Data);
        Assert.Equal("Idle", screen.Ui.View.CurrentName);
        Assert.Equal("Kitty", screen.Ui.CharacterName.Value);
        // The record itself is corrected, not just the display, and this happens before the panel
        // is opened.
        Assert.Equal(0, screen.Record.IdCharacter);
        Assert.Single(screen.World.LogLines.Lines, static line => line.Contains("cat 0 stands in", StringComparison.Ordinal));

        screen.Open();
        Assert.Equal("Using", screen.Button(0).Label);
    }

    [Fact]
    public void An_unlocked_cat_whose_file_was_not_read_shows_cat_0_and_stays_the_saved_choice()
    {
        // The second callback replaces the data of cat 3 with null. Since that cat is unlocked,
        // the choice is still valid: cat 0 is displayed, but the record must keep 3, unlike with a
        // locked or out-of-range number.
        using var screen = new CatScreen(
            record =>
            {
                record.LstCharacterActive = [true, false, false, true, false, false];
                record.IdCharacter = 3;
            },
            cats => new CharacterAssets([.. cats.Cats.Select(static (data, id) => id == 3 ? null : data)], cats.Companion));

        Assert.Same(screen.Cats[0], screen.Ui.View.Data);
        Assert.Equal("Idle", screen.Ui.View.CurrentName);
        Assert.Equal(3, screen.Record.IdCharacter);
    }

    /// <summary>
    /// The path is relative to the panel's own object. A wrong path ends the test with a null
    /// reference, not with a failed assertion.
    /// </summary>
    private static Button ButtonNamed(CatScreen screen, string path) => screen.Panel.GameObject.Find(path)!.GetComponent<Button>()!;

    /// <summary>
    /// Time scales other than exactly 1 or 0 give a question mark, which matches no expected text
    /// and so fails the comparison.
    /// </summary>
    private static string Running(CatButton button) => button.PreviewTimeScale == 1 ? "running" : button.PreviewTimeScale == 0 ? "paused" : "?";

    /// <summary>
    /// Packs a button's visible state into one line, so a mismatch shows the whole button at once.
    /// An affordable cat reads "1 topbar - paused Use button_orange 10"; when the buy button is
    /// hidden, image and price give way to "owned".
    /// </summary>
    private static string Describe(int id, CatButton button) =>
        $"{id} {button.Background} {(button.MarkShown ? "mark" : "-")} {Running(button)} {button.Label} {(button.BuyShown ? button.BuyImage + " " + button.Price : "owned")}";
}
