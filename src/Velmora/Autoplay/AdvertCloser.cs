using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Ui;

namespace Velmora.Autoplay;

/// <summary>
/// Closes the house advert the bot meets, through the pointer as a player would: while a card
/// covers the screen it keeps the pointer up, and once the close button shows it presses and
/// releases it. The rest of the time the bot drives.
/// </summary>
public sealed class AdvertCloser(IPointerDriver bot, HouseAdverts adverts) : IPointerDriver
{
    private bool pressed;

    /// <summary>How many adverts were closed.</summary>
    public int Closed { get; private set; }

    /// <summary>Puts the closer in front of the pointer driver of <paramref name="engine"/> when the play screen draws house adverts.</summary>
    public static AdvertCloser? Attach(EngineContext engine)
    {
        var found = new List<HouseAdverts>();
        engine.Scene.FindAll(found);
        if (found.Count == 0 || engine.PointerDriver is not { } bot)
        {
            return null;
        }

        var closer = new AdvertCloser(bot, found[0]);
        engine.PointerDriver = closer;
        return closer;
    }

    public void Drive(Pointer pointer)
    {
        if (!adverts.IsCardUp)
        {
            pressed = false;
            bot.Drive(pointer);
            return;
        }

        if (adverts.VisibleCloseButton?.GameObject.GetComponent<Widget>() is not { } close)
        {
            pointer.Feed(false, pointer.ScreenPosition);
            return;
        }

        // Down on one frame, up on the next, both over the button.
        pointer.Feed(!pressed, close.DrawnPivot);
        if (pressed)
        {
            Closed++;
        }

        pressed = !pressed;
    }
}
