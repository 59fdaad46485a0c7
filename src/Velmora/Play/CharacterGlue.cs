using Velmora.Characters;
using Velmora.Data;
using Velmora.Engine.Skeletal;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>
/// The character beside the board: its track 0, its idles and reactions, its panel, and the
/// sounds of its animation events. The view and the panel are read when needed, as the screen
/// builder and the tests may set them after the board is built.
/// </summary>
internal sealed class CharacterGlue(Func<SkeletonView> view, Func<PanelChooseCharacter> panel, Func<UITopControl> topBar, Func<AudioManager> audio, Func<GameManager> game)
{
    /// <summary>Loads character <paramref name="idCharacter"/> into the view.</summary>
    public void SetCharacterHandle(int idCharacter) => panel().SetCharacterHandle(idCharacter);

    /// <summary>True while the character panel is on screen; start blocks cannot be picked up then.</summary>
    public bool IsPanelShown() => panel().GameObject.ActiveInHierarchy;

    public void OpenPanel() => panel().GameObject.Show();

    /// <summary>The button on the character: the tap idle at once, whatever plays, then the main idle.</summary>
    public void Tap()
    {
        var top = topBar();
        CharacterTrack.Set(view(), top.Idle3, false);
        CharacterTrack.Queue(view(), top.Idle, true);
    }

    /// <summary>The 10-second timer's step: passes through the second idle once, unless it plays already.</summary>
    public void RandomIdle()
    {
        var top = topBar();
        CharacterTrack.QueueSecondIdle(view(), top.Idle, top.Idle2);
    }

    /// <summary>Every event of the character's animations: its sound, if its name is one of the table's.</summary>
    public void OnAnimationEvent(SkeletonEvent e)
    {
        if (CharacterEventSounds.Of(e.Name, topBar(), game().dataSave.IdCharacter) is { } sound)
        {
            audio().PlaySound(sound);
        }
    }

    /// <summary>Plays a reaction of the chosen character to a clear.</summary>
    public void React(string animation)
    {
        var top = topBar();
        CharacterTrack.React(view(), top.Idle, top.Idle2, animation);
    }

    public void TurnIdle() => CharacterTrack.Set(view(), topBar().Idle, true);

    public void TurnSad() => CharacterTrack.Set(view(), "sad", true);
}
