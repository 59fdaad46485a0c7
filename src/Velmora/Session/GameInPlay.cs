using Velmora.Board;
using Velmora.Data;
using Velmora.Turns;

namespace Velmora.Session;

/// <summary>Whose a game in play is: the player's own, a recorded game watched again, or the day's challenge.</summary>
public enum GameKind
{
    Player,
    Watched,
    Daily,
}

/// <summary>
/// Everything of one game in play: the rules' <see cref="GameState"/> (whose catalogue bands and
/// score level are its own) and what the session keeps beside it. The session holds one and
/// swaps it whole, so a game put aside for a watch or the day's challenge comes back exactly as
/// it was left.
/// </summary>
internal sealed class GameInPlay(GameState state, GameKind kind)
{
    public GameState State { get; } = state;

    public GameKind Kind { get; } = kind;

    /// <summary>Cells of cleared lines whose clear step has not run yet.</summary>
    public ulong Clearing { get; set; }

    public bool DropSaveDue { get; set; }

    public bool Over { get; set; }

    /// <summary>Nothing has been drawn from the recorded game's seed yet, so an issued game may still replace it.</summary>
    public bool Undrawn { get; set; }

    /// <summary>
    /// Where a verified resume's replay ended: the caller is to restore its offers (any other
    /// offer ends the record), and its random source and colours are taken up at the next drop,
    /// so draws the screen makes as it starts cannot move them.
    /// </summary>
    public ReplayEnd? Resumed { get; set; }

    /// <summary>The seed of a restored game whose record replays to a game already over: it ends again at once under that seed.</summary>
    public int? RestoredOverSeed { get; set; }

    /// <summary>The game's key, kept with every save of it; null until it is first needed.</summary>
    public GameKey? Key { get; set; }

    /// <summary>The game's record, or null when it is not recorded.</summary>
    public GameRecord? Record { get; set; }

    /// <summary>The record a watched game makes again, and how many of its moves have been made.</summary>
    public GameRecord? Watched { get; init; }

    public int WatchedMoves { get; set; }

    /// <summary>The play time at which the game started, so its seconds count from there.</summary>
    public float StartedAt { get; set; }
}
