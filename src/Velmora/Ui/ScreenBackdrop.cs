using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Ui;

/// <summary>
/// Carries the play screen's background across a wide window: keeps the screen's backdrop the
/// wide picture of the pattern the background shows, whichever way the pattern was chosen, and
/// dims it while a panel's veil dims the screen.
/// </summary>
public sealed class ScreenBackdrop : Component
{
    /// <summary>What the panels' veil, black at 0.6, leaves of the colours under it.</summary>
    public static readonly Color Veiled = new(0.4f, 0.4f, 0.4f, 1);

    private readonly List<ModalLayer> layers = [];

    public Image background = null!;
    public IReadOnlyList<Sprite> patterns = [];

    /// <summary>The wide picture of each pattern, in the same order.</summary>
    public IReadOnlyList<Sprite> backdrops = [];

    protected override void OnLateUpdate()
    {
        Sprite? wide = null;
        for (var i = 0; i < patterns.Count && i < backdrops.Count; i++)
        {
            if (ReferenceEquals(patterns[i], background.Sprite))
            {
                wide = backdrops[i];
                break;
            }
        }

        Engine.Screen.Backdrop = wide;
        Engine.Screen.BackdropTint = ModalLayer.AnyShown(GameObject.Scene, layers) ? Veiled : Color.White;
    }
}
