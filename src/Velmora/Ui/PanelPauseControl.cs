using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Language;
using Velmora.Services;

namespace Velmora.Ui;

/// <summary>
/// The pause panel: continue, restart, statistics, the daily challenge, the sound switch, the
/// settings and the privacy-policy link. The game goes on behind it; the board refuses touches
/// while it shows. While a daily challenge is played its button leads back to the player's game,
/// and there is no restart.
/// </summary>
public sealed class PanelPauseControl : Component
{
    public const string SoundOnState = "SoundOn";
    public const string SoundOffState = "SoundOff";

    public GameManager game = null!;
    public AudioManager audio = null!;
    public Animator AnimatorSound = null!;

    public UiSettings settings = new();
    public IPlayFlow flow = null!;
    public API api = null!;
    public LeaderboardManager leaderboard = null!;
    public GameText texts = null!;

    /// <summary>The day's challenge; none in a screen built without it, and then no button for it.</summary>
    public DailyChallenge? daily;
    public Button bDaily = null!;
    public Text tDaily = null!;
    public Text tDailyNote = null!;
    public Button bRestart = null!;

    /// <summary>The statistics panel, opened over this one; none in a screen built without it.</summary>
    public GameObject? StatisticsPopup;

    /// <summary>The question the restart asks, opened over this one.</summary>
    public GameObject? RestartQuestion;

    /// <summary>The settings panel, opened over this one.</summary>
    public GameObject? SettingsPopup;

    public void ButtonContinue()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        GameObject.Hide();
    }

    /// <summary>Asks first, since a restart throws the game away; a screen built without the question restarts at once.</summary>
    public void ButtonRestart()
    {
        if (RestartQuestion is { } question)
        {
            audio.PlaySound(AudioClipType.AC_BUTTON);
            question.Show();
        }
        else
        {
            ConfirmRestart();
        }
    }

    /// <summary>The restart, asked for and confirmed: a new game at once and the panel closed.</summary>
    public void ConfirmRestart()
    {
        flow.RestartGame();
        GameObject.Hide();
    }

    /// <summary>The day's challenge in the player's game's place; during one, back to the player's game.</summary>
    public void ButtonDaily()
    {
        if (daily is null)
        {
            return;
        }

        audio.PlaySound(AudioClipType.AC_BUTTON);
        if (flow.Session.IsDaily)
        {
            flow.EndDaily();
            GameObject.Hide();
            return;
        }

        daily.Play(flow, () => GameObject.ActiveSelf && !flow.Session.IsDaily, GameObject.Hide);
    }

    public void ButtonStatistics()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        StatisticsPopup?.Show();
    }

    /// <summary>Flips the sound setting. The click is played after the volume changes, so only turning sound on is heard.</summary>
    public void ButtonSound() => FlipSound(AnimatorSound, game, audio);

    /// <summary>Flips the sound setting, animating <paramref name="switchAnimator"/> into it; the click is played after the volume changes.</summary>
    public static void FlipSound(Animator switchAnimator, GameManager game, AudioManager audio)
    {
        var save = game.dataSave;
        switchAnimator.Play(save.isSoundOn ? SoundOffState : SoundOnState);
        save.isSoundOn = !save.isSoundOn;
        audio.ApplyVolumes();
        audio.PlaySound(AudioClipType.AC_OnOff);
        game.Save();
    }

    /// <summary>Puts <paramref name="switchAnimator"/> at the sound setting at once, without animating into it.</summary>
    public static void ShowSound(Animator switchAnimator, GameManager game) =>
        switchAnimator.Play(game.dataSave.isSoundOn ? SoundOnState : SoundOffState, -1, 1);

    public void ButtonSettings()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        SettingsPopup?.Show();
    }

    /// <summary>Opens the leaderboard over this panel.</summary>
    public void ButtonLeaderboard()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        leaderboard.OnShowLeaderBoard();
    }

    public void BPolicy()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        api.IsPauseSystem = true;
        Engine.Application.OpenUrl(settings.PrivacyPolicyUrl);
    }

    protected override void OnCreated()
    {
        if (daily is not null)
        {
            daily.Changed += ShowDaily;
        }
    }

    // The switch shows the setting at once, without animating into it.
    protected override void OnShown()
    {
        ShowSound(AnimatorSound, game);
        ShowDaily();
    }

    // The guided first game is played out before any challenge.
    private void ShowDaily()
    {
        var inDaily = flow.Session.IsDaily;
        bDaily.GameObject.SetActive(daily is not null && game.dataSave.IsNotToturial);
        bRestart.GameObject.SetActive(!inDaily);
        tDaily.Value = texts[inDaily ? "daily.back" : "daily.title"];
        tDailyNote.Value = inDaily || daily is null ? "" : DailyChallenge.NoteText(daily.Note, texts);
    }
}
