using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Ui;

/// <summary>
/// Carries the play screen's background across a wide window: keeps the screen's backdrop the
/// wide picture of the pattern the background shows, whichever way the pattern was chosen.
/// </summary>
public sealed class ScreenBackdrop : Component
{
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
    }
}
