using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Language;

namespace Velmora.Ui;

/// <summary>
/// The settings panel over the pause panel: the sound switch (the same saved value as the pause
/// panel's), the music and effects volumes in steps, fullscreen, colour-blind symbols, reduced
/// motion, the daily reminders, the adverts and the language. Each change is saved at once in the player's settings file.
/// </summary>
public sealed class PanelSettingsControl : Component
{
    public const string OnState = "On";
    public const string OffState = "Off";

    /// <summary>Percent a volume step adds or takes.</summary>
    public const int VolumeStep = 20;

    public static readonly Color LitPip = Color.FromRgb(0xFFCB47);
    public static readonly Color DarkPip = Color.FromRgb(0xD9D3E8);

    /// <summary>The language button steps through these, the system's language first.</summary>
    private static readonly string[] LanguageChoices = [GameText.SystemChoice, .. GameText.Languages];

    public AudioManager audio = null!;
    public GameManager game = null!;
    public PlayerSettingsStore store = PlayerSettingsStore.InMemory();

    public Animator AnimatorSound = null!;
    public Animator AnimatorFullscreen = null!;
    public Animator AnimatorSymbols = null!;
    public Animator AnimatorMotion = null!;
    public Animator AnimatorReminders = null!;
    public Animator AnimatorAdverts = null!;
    public Image[] MusicPips = [];
    public Image[] EffectsPips = [];
    public Text LanguageChoice = null!;
    public GameText texts = null!;

    private PlayerSettings Settings => store.Current;

    public void ButtonSound() => PanelPauseControl.FlipSound(AnimatorSound, game, audio);

    public void MusicDown() => Step(-VolumeStep, music: true);

    public void MusicUp() => Step(VolumeStep, music: true);

    public void EffectsDown() => Step(-VolumeStep, music: false);

    public void EffectsUp() => Step(VolumeStep, music: false);

    /// <summary>Flips the window; the setting keeps what the player chose here for the next start.</summary>
    public void ButtonFullscreen()
    {
        var wanted = !Engine.Application.Fullscreen;
        Engine.Application.Fullscreen = wanted;
        Flip(AnimatorFullscreen, wanted, s => s.Fullscreen = wanted);
    }

    public void ButtonSymbols() => Flip(AnimatorSymbols, !Settings.ColourBlindSymbols, s => s.ColourBlindSymbols = !s.ColourBlindSymbols);

    public void ButtonMotion() => Flip(AnimatorMotion, !Settings.ReducedMotion, s => s.ReducedMotion = !s.ReducedMotion);

    public void ButtonReminders() => Flip(AnimatorReminders, !Settings.Reminders, s => s.Reminders = !s.Reminders);

    public void ButtonAdverts() => Flip(AnimatorAdverts, !Settings.Adverts, s => s.Adverts = !s.Adverts);

    public void ButtonLanguage()
    {
        var next = LanguageChoices[(Array.IndexOf(LanguageChoices, Settings.Language) + 1) % LanguageChoices.Length];
        store.Change(s => s.Language = next);
        ShowLanguage();
        audio.PlaySound(AudioClipType.AC_BUTTON);
    }

    public void ButtonClose()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        GameObject.Hide();
    }

    /// <summary>Lights the first <paramref name="percent"/> / <see cref="VolumeStep"/> pips.</summary>
    public static void ShowVolume(Image[] pips, int percent)
    {
        for (var i = 0; i < pips.Length; i++)
        {
            pips[i].Color = (i + 1) * VolumeStep <= percent ? LitPip : DarkPip;
        }
    }

    // The switches and pips show the settings at once, without animating into them.
    protected override void OnShown()
    {
        PanelPauseControl.ShowSound(AnimatorSound, game);
        Show(AnimatorFullscreen, Engine.Application.Fullscreen);
        Show(AnimatorSymbols, Settings.ColourBlindSymbols);
        Show(AnimatorMotion, Settings.ReducedMotion);
        Show(AnimatorReminders, Settings.Reminders);
        Show(AnimatorAdverts, Settings.Adverts);
        ShowVolume(MusicPips, Settings.MusicVolume);
        ShowVolume(EffectsPips, Settings.EffectsVolume);
        ShowLanguage();
    }

    // The choice takes effect at once (the language switch follows the settings), its name written in the texts in force until then.
    private void ShowLanguage() =>
        LanguageChoice.Value = Settings.Language == GameText.SystemChoice ? texts["settings.languageSystem"] : texts[GameText.NameKey(Settings.Language)];

    private static void Show(Animator switchAnimator, bool on) => switchAnimator.Play(on ? OnState : OffState, -1, 1);

    private void Flip(Animator switchAnimator, bool on, Action<PlayerSettings> change)
    {
        switchAnimator.Play(on ? OnState : OffState);
        store.Change(change);
        audio.PlaySound(AudioClipType.AC_OnOff);
    }

    // The click is played after the volume changes, so it is heard at the new one.
    private void Step(int delta, bool music)
    {
        store.Change(s =>
        {
            if (music)
            {
                s.MusicVolume = PlayerSettings.ClampVolume(s.MusicVolume + delta);
            }
            else
            {
                s.EffectsVolume = PlayerSettings.ClampVolume(s.EffectsVolume + delta);
            }
        });
        ShowVolume(music ? MusicPips : EffectsPips, music ? Settings.MusicVolume : Settings.EffectsVolume);
        audio.PlaySound(AudioClipType.AC_BUTTON);
    }
}
