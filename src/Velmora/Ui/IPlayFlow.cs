using Velmora.Engine.Timing;
using Velmora.Leaderboard;
using Velmora.Session;

namespace Velmora.Ui;

/// <summary>
/// What the panels and the top bar ask of the play screen. The play controller answers; the
/// screen's builder hands it to them, so the interface layer never reaches into the play view.
/// </summary>
public interface IPlayFlow
{
    /// <summary>The game in play.</summary>
    GameSession Session { get; }

    /// <summary>The game-over panel's replay: a new game after the lead-in.</summary>
    void StartNewGame();

    /// <summary>The pause panel's restart, once confirmed: the game in play counted as ended, and a new game at once, its play time counted from 0.</summary>
    void RestartGame();

    /// <summary>The rate panel's answer: the lose sequence goes on to the game-over panel, with no advert after the question.</summary>
    Sequence StartLoseSequenceAfterRating();

    /// <summary>The game-over panel behind its count-up: three new pieces, an empty board, saved.</summary>
    void DealNextGame();

    /// <summary>There is a last finished game to watch again.</summary>
    bool CanWatchLastGame { get; }

    /// <summary>The game-over panel's watch: the last game played again on the board; <paramref name="back"/> once the player's game is back.</summary>
    void WatchLastGame(Action back);

    /// <summary>
    /// Plays the day's challenge that the service issued as <paramref name="game"/>, once nothing of
    /// a drop is under way: the player's game saved and put aside, the board emptied and dealt
    /// anew. <paramref name="begun"/> says whether it began (not with a watch under way, a challenge
    /// in play already or other rules).
    /// </summary>
    void PlayDaily(GameReply game, Action<bool> begun);

    /// <summary>Leaves the day's challenge, played out or not, for the player's game as it was put aside.</summary>
    void EndDaily();

    void OpenPausePanel();

    /// <summary>Sends the piece in hand back to its slot; false when none is in hand.</summary>
    bool PutBackHeldPiece();

    void OpenCharacterPanel();

    /// <summary>The button on the character: the tap idle at once, then the main idle.</summary>
    void TapCharacter();
}
