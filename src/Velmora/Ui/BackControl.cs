using Velmora.Engine.Scenes;

namespace Velmora.Ui;

/// <summary>
/// The system back control (Esc on the desktop) opens the quit panel and closes it again. It
/// lives on an object that is always shown, since the panel itself starts hidden and so has
/// not been created when the first back press comes.
/// </summary>
public sealed class BackControl : Component
{
    public GameObject quitPanel = null!;

    public void OnBack() => quitPanel.SetActive(!quitPanel.ActiveSelf);

    protected override void OnCreated() => Engine.Application.BackRequested += OnBack;

    protected override void OnDestroyed() => Engine.Application.BackRequested -= OnBack;
}
