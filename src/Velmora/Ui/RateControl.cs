using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;
using Velmora.Services;

namespace Velmora.Ui;

/// <summary>
/// The rate panel, opened once in the installation's life instead of the lose sequence, and never
/// once the player has rated from the game-over panel. Both of its buttons start the lose
/// sequence, so the game-over panel follows either way, with no advert between.
/// </summary>
public sealed class RateControl : Component
{
    /// <summary>Starts of the play screen since the rate panel was last opened.</summary>
    public const string RatePopupKey = "ratePopup";

    /// <summary>3 while the rate panel has never been opened, 10 once it has been opened or declined.</summary>
    public const string RatePopupActiveKey = "ratePopupActive";

    public const int RatePopupNeverOpened = 3;
    public const int RatePopupClosedForGood = 10;

    public const string PopupState = "RatePopup";

    public GameManager game = null!;
    public AudioManager audio = null!;
    public Animator ani = null!;

    public UiSettings settings = new();
    public IPlayFlow flow = null!;
    public API api = null!;

    public void Rate()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        GameObject.Hide();
        api.IsPauseSystem = true;
        Engine.Application.OpenUrl(settings.StorePageOf(Engine.Application.Identifier));
        game.dataSave.isRate = true;
        game.Save();
        flow.StartLoseSequenceAfterRating();
    }

    public void Later()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        GameObject.Hide();

        // Written out by the save of the game-over panel that follows.
        Engine.Preferences.SetInt(RatePopupActiveKey, RatePopupClosedForGood);
        flow.StartLoseSequenceAfterRating();
    }

    protected override void OnCreated() => ani = GameObject.GetComponentInChildren<Animator>()!;

    protected override void OnShown() => ani.Play(PopupState);
}
