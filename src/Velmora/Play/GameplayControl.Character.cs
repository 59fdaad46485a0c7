using Velmora.Characters;
using Velmora.Data;
using Velmora.Engine.Skeletal;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>The character beside the board: its track 0, its idles and reactions, and the sounds of its animation events.</summary>
public sealed partial class GameplayControl
{
    public SkeletonView CharacterView = null!;
    public PanelChooseCharacter PanelChooseCharacter = null!;

    /// <summary>Loads character <paramref name="idCharacter"/> into the view; see <see cref="PanelChooseCharacter.SetCharacterHandle"/>.</summary>
    public void SetCharacterHandle(int idCharacter) => PanelChooseCharacter.SetCharacterHandle(idCharacter);

    /// <summary>True while the character panel is on screen; start blocks cannot be picked up then.</summary>
    public bool IsCharacterPanelShown() => PanelChooseCharacter.GameObject.ActiveInHierarchy;

    /// <summary>The button on the character: the tap idle at once, whatever plays, then the main idle.</summary>
    public void TapCharacter()
    {
        var top = UITopControl.instance;
        CharacterTrack.Set(CharacterView, top.Idle3, false);
        CharacterTrack.Queue(CharacterView, top.Idle, true);
    }

    /// <summary>The 10-second timer's step: passes through the second idle once, unless it plays already.</summary>
    public void RandomIdleCharacter()
    {
        var top = UITopControl.instance;
        CharacterTrack.QueueSecondIdle(CharacterView, top.Idle, top.Idle2);
    }

    /// <summary>Every event of the character's animations: its sound, if its name is one of the table's.</summary>
    public void AnimationStateOnEvent(TrackEntry trackentry, SkeletonEvent e)
    {
        if (EventSound(e.Name, UITopControl.instance, GameManager.instance.dataSave.IdCharacter) is { } sound)
        {
            AudioManager.instance.PlaySound(sound);
        }
    }

    /// <summary>
    /// The sound of event <paramref name="eventName"/>: the first entry whose name matches wins, so an
    /// authored name that appears twice takes the earlier entry's sound. The miaow is in the voice of
    /// character <paramref name="idCharacter"/>, and silent for an id outside 0 to 5.
    /// </summary>
    internal static AudioClipType? EventSound(string eventName, UITopControl names, int idCharacter)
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

    partial void SetAnimationChar(string animation)
    {
        var top = UITopControl.instance;
        CharacterTrack.React(CharacterView, top.Idle, top.Idle2, animation);
    }

    partial void PlayCharacterAnimation(string animation, bool loop) => CharacterTrack.Set(CharacterView, animation, loop);
}
