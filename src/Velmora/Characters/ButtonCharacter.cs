using Velmora.Data;
using Velmora.Engine.Scenes;
using Velmora.Ui;

namespace Velmora.Characters;

/// <summary>One character button of the panel and that character's price in stars.</summary>
public sealed class ButtonCharacter : Component
{
    public GameManager game = null!;
    public AudioManager audio = null!;
    public int StarActive;

    /// <summary>The character panel the button belongs to.</summary>
    public PanelChooseCharacter panel = null!;

    /// <summary>
    /// An unlocked character is put in use and saved at once (also the one already in use, which
    /// is loaded afresh); a locked one that the stars reach asks for confirmation; otherwise the
    /// not-enough-stars notice plays.
    /// </summary>
    public void ButtonSetCharacter(int idCharacter)
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        var record = game.dataSave;
        if (PanelChooseCharacter.IsUnlocked(record, idCharacter))
        {
            record.IdCharacter = idCharacter;
            game.Save();
            panel.SetCharacterHandle(idCharacter);
            panel.SelectCharacter();
        }
        else if (record.Star >= StarActive)
        {
            panel.AskToBuy(idCharacter, StarActive);
        }
        else
        {
            panel.ShowNotEnoughStars();
        }
    }
}
