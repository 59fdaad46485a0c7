using Velmora.Data;
using Velmora.Engine.Platform;
using Velmora.Language;
using Velmora.Leaderboard;
using Velmora.Services.Leaderboard;

namespace Velmora.Ui;

/// <summary>Why the daily challenge's button would not start a counted game now, shown under it.</summary>
public enum DailyNote
{
    None,
    SignedOut,
    Asking,
    Unreachable,
    PlayedToday,
}

/// <summary>
/// The day's challenge as the panels offer it: asks the leaderboard service for the day's game
/// off the main thread within <see cref="AskTimeLimit"/>, and keeps in the player's settings the
/// UTC day whose challenge was last reported, since only the first reported game of a day counts.
/// </summary>
public sealed class DailyChallenge(IGamesServicesClient client, PlayerSettingsStore settings, IWallClock clock, string board)
{
    /// <summary>The longest the player waits for the day's game after pressing the button.</summary>
    public static readonly TimeSpan AskTimeLimit = TimeSpan.FromSeconds(4);

    private bool asking;
    private bool unreachable;

    /// <summary>Raised when <see cref="Note"/> may have changed.</summary>
    public event Action? Changed;

    /// <summary>The challenge in play, or last played: the game the service issued.</summary>
    public GameReply? InPlay { get; private set; }

    /// <summary>The challenge in play counts: no challenge was reported on its day before it.</summary>
    public bool InPlayCounts { get; private set; }

    public DailyNote Note =>
        asking ? DailyNote.Asking
        : !client.LocalUser.Authenticated ? DailyNote.SignedOut
        : unreachable ? DailyNote.Unreachable
        : settings.Current.DailyReportedDay == PlayerSettings.DayOf(clock.Now) ? DailyNote.PlayedToday
        : DailyNote.None;

    /// <summary>The text of <paramref name="note"/>; empty for none.</summary>
    public static string NoteText(DailyNote note, GameText texts) => note switch
    {
        DailyNote.SignedOut => texts["daily.signedOut"],
        DailyNote.Asking => texts["daily.asking"],
        DailyNote.Unreachable => texts["daily.unreachable"],
        DailyNote.PlayedToday => texts["daily.playedToday"],
        _ => "",
    };

    /// <summary>
    /// Asks for the day's game; <paramref name="play"/> gets it when it comes. Signed out, or with
    /// a request under way, nothing is asked: <see cref="Note"/> says why.
    /// </summary>
    public void Ask(Action<GameReply> play)
    {
        unreachable = false;
        if (asking || !client.LocalUser.Authenticated)
        {
            Changed?.Invoke();
            return;
        }

        asking = true;
        Changed?.Invoke();
        client.RequestDailyGame(board, AskTimeLimit, game =>
        {
            asking = false;
            unreachable = game is null;
            Changed?.Invoke();
            if (game is not null)
            {
                play(game);
            }
        });
    }

    /// <summary>
    /// Asks for the day's game and plays it on <paramref name="flow"/> if, when it comes,
    /// <paramref name="stillWanted"/> (the panel that asked still shows); <paramref name="begun"/> once it has begun.
    /// </summary>
    public void Play(IPlayFlow flow, Func<bool> stillWanted, Action begun) => Ask(game =>
    {
        if (!stillWanted())
        {
            return;
        }

        flow.PlayDaily(game, started =>
        {
            if (started)
            {
                InPlay = game;
                InPlayCounts = game.Day is not { } day || day != settings.Current.DailyReportedDay;
                begun();
            }
        });
    });

    /// <summary>The challenge in play was reported: later ones of its day do not count.</summary>
    public void Reported()
    {
        if (InPlay?.Day is { } day && day != settings.Current.DailyReportedDay)
        {
            settings.Change(s => s.DailyReportedDay = day);
        }

        Changed?.Invoke();
    }
}
