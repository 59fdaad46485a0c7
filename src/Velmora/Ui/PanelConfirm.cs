using Velmora.Engine.Scenes;

namespace Velmora.Ui;

/// <summary>A yes-or-no question over another panel: yes closes it and runs <see cref="yes"/>, no only closes it.</summary>
public sealed class PanelConfirm : Component
{
    public AudioManager audio = null!;
    public Action yes = static () => { };

    public void BYes()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        GameObject.Hide();
        yes();
    }

    public void BNo()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        GameObject.Hide();
    }

    protected override void OnShown() => audio.PlaySound(AudioClipType.AC_Popup_Open_Close);
}
