using Velmora.Engine;

namespace Velmora.Data;

/// <summary>
/// The game's static data: the block catalogue and its weight bands, the score level, the
/// tutorial script and the saved record. The play screen's builder makes one and hands it to
/// what reads or saves them.
/// </summary>
public sealed partial class GameManager
{
    public GameManager(EngineContext engine)
    {
        Engine = engine;
    }

    public EngineContext Engine { get; }
}
