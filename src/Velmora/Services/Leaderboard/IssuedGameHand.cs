using System.Text.Json;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Leaderboard;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// Games the leaderboard service issued, taken up by the session as its recorded games begin
/// (<see cref="Begin"/> follows the session's start of a record), so that their scores can count as verified. One game is held in hand, kept in the preferences so
/// that it outlives a restart: a game that begins takes it at once and never waits on the network.
/// Each beginning asks for the next one off the main thread, within <see cref="AskTimeLimit"/>;
/// when none was in hand, the answer is taken by the game just begun if nothing has been drawn
/// from its local seed yet, and kept for the next game otherwise. Signed out, refused or
/// unreachable, games go on on local seeds, recorded but unverified. A held game too close to its
/// expiry, or of other rules, is dropped.
/// </summary>
public sealed class IssuedGameHand
{
    /// <summary>The preferences key of the game in hand, as the service's JSON answer.</summary>
    public const string PreferencesKey = "issuedGame";

    public static readonly TimeSpan AskTimeLimit = TimeSpan.FromSeconds(2);

    /// <summary>A held game with less time than this before it expires is not begun: it could not be reported in time.</summary>
    public static readonly TimeSpan LeastTimeLeft = TimeSpan.FromHours(1);

    // The session taking up an issued game (id, seed, rules version); false when the game just begun cannot.
    private readonly Func<string, int, uint, bool> takeIssuedGame;
    private readonly IGamesServicesClient client;
    private readonly IPreferences preferences;
    private readonly IWallClock clock;
    private readonly string board;
    private bool asking;

    public IssuedGameHand(Func<string, int, uint, bool> takeIssuedGame, IGamesServicesClient client, IPreferences preferences, IWallClock clock, string board)
    {
        this.takeIssuedGame = takeIssuedGame;
        this.client = client;
        this.preferences = preferences;
        this.clock = clock;
        this.board = board;
    }

    /// <summary>The game in hand, or null.</summary>
    public GameReply? Held
    {
        get
        {
            var text = preferences.GetString(PreferencesKey);
            if (text.Length == 0)
            {
                return null;
            }

            try
            {
                return JsonSerializer.Deserialize(text, LeaderboardJsonContext.Default.GameReply);
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }

    /// <summary>A recorded game has begun: it takes the game in hand, and the next one is asked for.</summary>
    public void Begin()
    {
        if (Held is { } held)
        {
            // Taken or not, a held game is used once: one too old or of other rules is no use later either.
            Forget();
            if (held.ExpiresAt - new DateTimeOffset(clock.Now) >= LeastTimeLeft)
            {
                takeIssuedGame(held.GameId, held.Seed, held.RulesVersion);
            }
        }

        Ask();
    }

    private void Ask()
    {
        if (asking || !client.LocalUser.Authenticated)
        {
            return;
        }

        asking = true;
        client.RequestGame(board, AskTimeLimit, game =>
        {
            asking = false;
            if (game is not null && !takeIssuedGame(game.GameId, game.Seed, game.RulesVersion))
            {
                preferences.SetString(PreferencesKey, JsonSerializer.Serialize(game, LeaderboardJsonContext.Default.GameReply));
                preferences.Flush();
            }
            else if (game is not null)
            {
                // The game just begun took it: ask again, for the next one.
                Ask();
            }
        });
    }

    private void Forget()
    {
        preferences.DeleteKey(PreferencesKey);
        preferences.Flush();
    }
}
