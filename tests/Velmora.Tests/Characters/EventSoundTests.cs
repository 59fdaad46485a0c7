/*
 * Checks which sound an animation event asks for: first by calling the lookup with an event name,
 * the top bar's names and a character id, then by letting the cat beside the board play its idle
 * and reading the sounds requested. The lookup compares the name with the names held in the top
 * bar's fields, and only the miaow depends on the id.
 */
using Velmora.Play;
using Velmora.Ui;

namespace Velmora.Tests.Characters;

public sealed class EventSoundTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each gets its own screen and
    /// record, and Dispose releases it afterwards.
    /// </summary>
    private readonly CatScreen screen = new(record => record.IdCharacter = 0);

    public void Dispose() => screen.Dispose();

    private UITopControl Names => screen.Control.topBar;

    /// <summary>
    /// Ids 0 to 5 have a voice; -1 and 6 give null instead of failing. Names must match in case, so
    /// "eventdrum" finds nothing.
    /// </summary>
    [Theory]
    [InlineData("EventDrum", 0, AudioClipType.AC_Drum)]
    [InlineData("EventGuitar", 3, AudioClipType.AC_Ghitar)]
    [InlineData("EventHamonica", 0, AudioClipType.AC_Harmonica)]
    [InlineData("EventViolin", 0, AudioClipType.AC_Violin)]
    [InlineData("EventSaxophone", 0, AudioClipType.AC_Saxophone)]
    [InlineData("6_happy1", 5, AudioClipType.Char6_happy1)]
    [InlineData("6_happy2", 0, AudioClipType.Char6_happy2)]
    [InlineData("Toby Happy 2", 1, AudioClipType.Toby_Happy_2)]
    [InlineData("Toby Happy 3", 0, AudioClipType.Toby_Happy_3)]
    [InlineData("Oscar Happy 2", 3, AudioClipType.Oscar_Happy_2)]
    [InlineData("Oscar Happy 3", 3, AudioClipType.Oscar_Happy_3)]
    [InlineData("Luna Happy 2", 2, AudioClipType.Luna_Happy_2)]
    [InlineData("Luna Happy 3", 2, AudioClipType.Luna_Happy_3)]
    [InlineData("Jasper Happy 3", 4, AudioClipType.Jasper_Happy_3)]
    [InlineData("EventMeo", 0, AudioClipType.TapKitty)]
    [InlineData("EventMeo", 1, AudioClipType.TapToby)]
    [InlineData("EventMeo", 2, AudioClipType.TapLuna)]
    [InlineData("EventMeo", 3, AudioClipType.TapOscar)]
    [InlineData("EventMeo", 4, AudioClipType.TapJasper)]
    [InlineData("EventMeo", 5, AudioClipType.TapPumpkin)]
    [InlineData("EventMeo", 6, null)]
    [InlineData("EventMeo", -1, null)]
    [InlineData("eventdrum", 0, null)]
    [InlineData("Jasper Happy 2", 4, null)]
    [InlineData("", 0, null)]
    public void Each_event_name_has_its_sound_and_the_miaow_is_in_the_voice_of_the_cat_in_use(string eventName, int idCharacter, AudioClipType? sound)
    {
        Assert.Equal(sound, CharacterEventSounds.Of(eventName, Names, idCharacter));
    }

    [Theory]
    [InlineData("EventMeo", "6_happy1", 2, AudioClipType.Char6_happy1)]
    [InlineData("EventMeo", "Toby Happy 2", 2, AudioClipType.TapLuna)]
    [InlineData("EventMeo", "Toby Happy 2", 9, null)]
    [InlineData("EventDrum", "EventSaxophone", 0, AudioClipType.AC_Drum)]
    [InlineData("EventViolin", "Jasper Happy 3", 0, AudioClipType.AC_Violin)]
    public void A_name_authored_for_two_entries_takes_the_earlier_entry_even_when_that_one_is_silent(string field, string authored, int idCharacter, AudioClipType? sound)
    {
        // Giving one field the name another already holds creates the tie. With the miaow's field
        // set to "Toby Happy 2", id 2 gives Luna's voice and id 9 gives null, without falling
        // through to Toby's sound.
        var names = new UITopControl();
        typeof(UITopControl).GetField(field)!.SetValue(names, authored);

        Assert.Equal(sound, CharacterEventSounds.Of(authored, names, idCharacter));
    }

    [Theory]
    [InlineData(0, "TapKitty")]
    [InlineData(4, "TapJasper")]
    [InlineData(7, "")]
    public void The_cat_beside_the_board_miaows_from_its_idle_in_the_voice_of_the_saved_character(int idCharacter, string heard)
    {
        screen.Record.LstCharacterActive = [true, true, true, true, true, true];
        // Id 7 has no cat to show, so cat 0 is loaded for it; its idle still raises the event.
        screen.Control.SetCharacterHandle(idCharacter is >= 0 and <= 5 ? idCharacter : 0);
        // Set after the call above so that the record holds the tested id when the event comes,
        // even the 7 that has no voice.
        screen.Record.IdCharacter = idCharacter;
        // Forgets sounds requested during setup. The 0.6 seconds that follow pass the event at 0.5
        // but not the next at 1.5, so one miaow at most is heard.
        screen.World.Audio.ClearRequests();

        // The stand-in idle miaows half way through its one-second cycle.
        screen.Board.StepSeconds(0.6f);

        Assert.Equal(heard, string.Join(' ', screen.World.SoundsPlayed));
    }
}
