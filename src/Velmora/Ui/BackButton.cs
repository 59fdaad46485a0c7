using Velmora.Engine.Scenes;

namespace Velmora.Ui;

/// <summary>
/// Marks the button of a panel that the back control presses: its close, No or Later. A panel
/// whose marked button is hidden (an advert before its close button shows) ignores the back control.
/// </summary>
public sealed class BackButton : Component
{
}
