using Velmora.Engine.Graphics;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Which textures no draw command has named for a while: an advert's card after it closed, a
/// background the player changed away from. The renderer lets those go, so that memory holds
/// only what the screen uses; one named again is read again at its next draw.
/// </summary>
public sealed class TextureUse(int idleFrames)
{
    private int[] lastNamed = new int[16];
    private int frame;

    /// <summary>Notes the textures a frame's commands name, and <paramref name="alsoUsed"/> (the backdrop, drawn beside them; -1 for none).</summary>
    public void Note(ReadOnlySpan<DrawCommand> commands, int alsoUsed)
    {
        frame++;
        foreach (ref readonly var command in commands)
        {
            // A text command's texture field is unused.
            if (command.Kind != DrawKind.Text)
            {
                Named(command.Texture);
            }
        }

        Named(alsoUsed);
    }

    /// <summary>Notes <paramref name="id"/> as used now, as when it is loaded.</summary>
    public void Named(int id)
    {
        if (id < 0)
        {
            return;
        }

        if (id >= lastNamed.Length)
        {
            Array.Resize(ref lastNamed, Math.Max(id + 1, lastNamed.Length * 2));
        }

        lastNamed[id] = frame;
    }

    /// <summary>True when <paramref name="id"/> has gone unnamed for the idle frames.</summary>
    public bool IsIdle(int id) => frame - (id < lastNamed.Length ? lastNamed[id] : 0) >= idleFrames;
}
