/*
 * Plays a click for either answer, then quits the application or hides the panel; each showing
 * plays the popup sound.
 */
using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;

namespace Velmora.Ui;

/// <summary>The quit panel: yes quits the application, no closes the panel.</summary>
public sealed class PanelQuitGame : Component
{
    /// <summary>
    /// Null until OnStart runs, and still null afterwards if its search finds no Animator.
    /// </summary>
    public Animator? AnimatorPopup;

    public void BYes()
    {
        AudioManager.instance.PlaySound(AudioClipType.AC_BUTTON);
        Engine.Application.Quit();
    }

    public void BNo()
    {
        AudioManager.instance.PlaySound(AudioClipType.AC_BUTTON);
        GameObject.Hide();
    }

    protected override void OnShown() => AudioManager.instance.PlaySound(AudioClipType.AC_Popup_Open_Close);

    protected override void OnStart() => AnimatorPopup = GameObject.GetComponentInChildren<Animator>();
}
