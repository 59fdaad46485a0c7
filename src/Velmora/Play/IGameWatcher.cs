using Velmora.Board;
using Velmora.Turns;

namespace Velmora.Play;

/// <summary>
/// How a watch ended: left early, or played out; and the watched game's final score and board
/// beside what the record's replay gives.
/// </summary>
public sealed record WatchEnd(bool Left, int Score, string Board, ReplayResult Replay)
{
    /// <summary>The game was played out to exactly the score and board the record replays to.</summary>
    public bool MatchesRecord => !Left && Replay.Verified && Score == Replay.Score && Board == Replay.Board.ToString();
}

/// <summary>
/// Plays a recorded game again on the play screen, its moves made through the pointer. The bot
/// room answers; the screen's builder hands it to the play controller.
/// </summary>
public interface IGameWatcher
{
    bool IsWatching { get; }

    /// <summary>Starts watching <paramref name="record"/>; <paramref name="ended"/> is called once the player's game is back.</summary>
    void Watch(GameRecord record, Action<WatchEnd> ended);
}
