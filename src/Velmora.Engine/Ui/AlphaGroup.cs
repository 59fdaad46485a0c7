using Velmora.Engine.Scenes;

namespace Velmora.Engine.Ui;

/// <summary>The opacity of a widget and everything under it, multiplied into their own colours: a whole card can fade.</summary>
public sealed class AlphaGroup : Component
{
    public float Alpha { get; set; } = 1;
}
