/*
 * Makes the game-over panel reachable through a static reference, null until assigned.
 */
using Velmora.Engine.Scenes;

namespace Velmora.Ui;

/// <summary>The game-over panel.</summary>
public sealed class LosePopupControl : Component
{
    public static LosePopupControl instance = null!;

    public void UpdateNewBestFromLeaderboard(int _score)
    {
    }
}
