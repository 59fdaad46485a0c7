using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Ui;

/// <summary>
/// The system back control (Esc on the desktop, the pad's B) steps back one thing at a time: a
/// piece in hand goes back to its slot; else the top panel presses its <see cref="BackButton"/>
/// (nothing while that button is hidden); else, from the bare board or a panel with no way back
/// (the game-over panel), the quit panel opens. It lives on an object that is always shown, since
/// the panels start hidden and so have not been created when the first back press comes.
/// </summary>
public sealed class BackControl : Component
{
    private readonly List<ModalLayer> layers = [];

    public GameObject quitPanel = null!;

    /// <summary>The play screen, whose piece in hand goes back first; none in a screen built without it.</summary>
    public IPlayFlow? flow;

    public void OnBack()
    {
        if (flow?.PutBackHeldPiece() == true)
        {
            return;
        }

        var top = ModalLayer.Top(Engine.Scene, layers);
        var hasBack = false;
        var button = top is null ? null : ShownBackButton(top.GameObject, ref hasBack);
        if (button is not null)
        {
            button.Click();
        }
        else if (!hasBack)
        {
            quitPanel.Show();
        }
    }

    protected override void OnCreated() => Engine.Application.BackRequested += OnBack;

    protected override void OnDestroyed() => Engine.Application.BackRequested -= OnBack;

    // The shown marked button drawn last under node (a question over its panel comes after the
    // panel's own close); found tells whether node holds a marked button at all, shown or not.
    private static Button? ShownBackButton(GameObject node, ref bool found)
    {
        Button? shown = null;
        if (node.GetComponent<BackButton>() is not null && node.GetComponent<Button>() is { } button)
        {
            found = true;
            if (button.GameObject.ActiveInHierarchy && button.Interactable)
            {
                shown = button;
            }
        }

        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            shown = ShownBackButton(children[i].GameObject, ref found) ?? shown;
        }

        return shown;
    }
}
