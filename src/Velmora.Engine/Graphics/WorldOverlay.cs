using Velmora.Engine.Scenes;

namespace Velmora.Engine.Graphics;

/// <summary>
/// Lifts an object of the world, with everything below it, out of the world's pass: it draws
/// among the canvases instead, above those of <see cref="SortingOrder"/> or lower and beneath the
/// others (a piece in hand over the interface but under the panels).
/// </summary>
public sealed class WorldOverlay : Component
{
    public int SortingOrder { get; set; }
}
