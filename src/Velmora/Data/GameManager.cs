using Velmora.Engine;

namespace Velmora.Data;

/// <summary>
/// The game's static data: the block catalogue and its weight bands, the score level, the
/// tutorial script and the saved record. There is one, published as <see cref="instance"/> as
/// soon as it is constructed, before any component starts.
/// </summary>
public sealed partial class GameManager
{
    public static GameManager instance = null!;

    public GameManager(EngineContext engine)
    {
        Engine = engine;
        instance = this;
    }

    public EngineContext Engine { get; }
}
