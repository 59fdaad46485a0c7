using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;

namespace Velmora.Ui;

/// <summary>The rate panel shown once before a game-over sequence.</summary>
public sealed class RateControl : Component
{
    public Animator ani = null!;
}
