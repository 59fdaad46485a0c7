using Velmora.Ui;

namespace Velmora.Play;

/// <summary>The sounds that the character's animation events ask for.</summary>
internal static class CharacterEventSounds
{
    /// <summary>
    /// The sound of event <paramref name="eventName"/>: the first entry whose name matches wins, so an
    /// authored name that appears twice takes the earlier entry's sound. The miaow is in the voice of
    /// character <paramref name="idCharacter"/>, and silent for an id outside 0 to 5.
    /// </summary>
    public static AudioClipType? Of(string eventName, UITopControl names, int idCharacter)
    {
        if (eventName == names.EventDrum)
        {
            return AudioClipType.AC_Drum;
        }

        if (eventName == names.EventGuitar)
        {
            return AudioClipType.AC_Ghitar;
        }

        if (eventName == names.EventHamonica)
        {
            return AudioClipType.AC_Harmonica;
        }

        if (eventName == names.EventViolin)
        {
            return AudioClipType.AC_Violin;
        }

        if (eventName == names.EventSaxophone)
        {
            return AudioClipType.AC_Saxophone;
        }

        if (eventName == "6_happy1")
        {
            return AudioClipType.Char6_happy1;
        }

        if (eventName == "6_happy2")
        {
            return AudioClipType.Char6_happy2;
        }

        if (eventName == names.EventMeo)
        {
            return idCharacter switch
            {
                0 => AudioClipType.TapKitty,
                1 => AudioClipType.TapToby,
                2 => AudioClipType.TapLuna,
                3 => AudioClipType.TapOscar,
                4 => AudioClipType.TapJasper,
                5 => AudioClipType.TapPumpkin,
                _ => null,
            };
        }

        return eventName switch
        {
            "Toby Happy 2" => AudioClipType.Toby_Happy_2,
            "Toby Happy 3" => AudioClipType.Toby_Happy_3,
            "Oscar Happy 2" => AudioClipType.Oscar_Happy_2,
            "Oscar Happy 3" => AudioClipType.Oscar_Happy_3,
            "Luna Happy 2" => AudioClipType.Luna_Happy_2,
            "Luna Happy 3" => AudioClipType.Luna_Happy_3,
            "Jasper Happy 3" => AudioClipType.Jasper_Happy_3,
            _ => null,
        };
    }
}
