/*
 * Answers the quit question with a click sound first, then either ends the application or hides
 * the panel's own object, which leaves the panel ready to be shown again.
 */
using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;

namespace Velmora.Ui;

/// <summary>The quit panel: yes quits the application, no closes the panel.</summary>
public sealed class PanelQuitGame : Component
{
    public AudioManager audio = null!;
    public Animator? AnimatorPopup;

    public void BYes()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        Engine.Application.Quit();
    }

    public void BNo()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        GameObject.Hide();
    }

    protected override void OnShown() => audio.PlaySound(AudioClipType.AC_Popup_Open_Close);

    /// <summary>
    /// Overwrites any animator assigned before the start; the field is null if none is found.
    /// </summary>
    protected override void OnStart() => AnimatorPopup = GameObject.GetComponentInChildren<Animator>();
}
