using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;
using Velmora.Services;

namespace Velmora.Ui;

/// <summary>
/// The pause panel: continue, restart, statistics, the sound switch and the privacy-policy link. The game
/// goes on behind it; the board refuses touches while it shows.
/// </summary>
public sealed class PanelPauseControl : Component
{
    public const string SoundOnState = "SoundOn";
    public const string SoundOffState = "SoundOff";

    public Animator AnimatorSound = null!;

    public UiSettings settings = new();
    public IPlayFlow flow = null!;

    /// <summary>The statistics panel, opened over this one; none in a screen built without it.</summary>
    public GameObject? StatisticsPopup;

    public void ButtonContinue()
    {
        AudioManager.instance.PlaySound(AudioClipType.AC_ButtonClose);
        GameObject.Hide();
    }

    public void ButtonRestart()
    {
        flow.RestartGame();
        GameObject.Hide();
    }

    public void ButtonStatistics()
    {
        AudioManager.instance.PlaySound(AudioClipType.AC_BUTTON);
        StatisticsPopup?.Show();
    }

    /// <summary>Flips the sound setting. The click is played after the volume changes, so only turning sound on is heard.</summary>
    public void ButtonSound()
    {
        var save = GameManager.instance.dataSave;
        AnimatorSound.Play(save.isSoundOn ? SoundOffState : SoundOnState);
        save.isSoundOn = !save.isSoundOn;
        var audio = AudioManager.instance;
        audio.AS_SOUND.Volume = save.isSoundOn ? 1 : 0;
        audio.PlaySound(AudioClipType.AC_OnOff);
        GameManager.SaveData();
    }

    public void BPolicy()
    {
        AudioManager.instance.PlaySound(AudioClipType.AC_BUTTON);
        API.Instance.IsPauseSystem = true;
        Engine.Application.OpenUrl(settings.PrivacyPolicyUrl);
    }

    // The switch shows the setting at once, without animating into it.
    protected override void OnShown() =>
        AnimatorSound.Play(GameManager.instance.dataSave.isSoundOn ? SoundOnState : SoundOffState, -1, 1);
}
