using Velmora.Engine.Scenes;

namespace Velmora.Ui;

/// <summary>A yes-or-no question over another panel: yes closes it and runs <see cref="yes"/>, no only closes it.</summary>
public sealed class PanelConfirm : Component
{
    public Action yes = static () => { };

    public void BYes()
    {
        AudioManager.instance.PlaySound(AudioClipType.AC_BUTTON);
        GameObject.Hide();
        yes();
    }

    public void BNo()
    {
        AudioManager.instance.PlaySound(AudioClipType.AC_ButtonClose);
        GameObject.Hide();
    }

    protected override void OnShown() => AudioManager.instance.PlaySound(AudioClipType.AC_Popup_Open_Close);
}
