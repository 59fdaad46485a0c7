using Velmora.Data;
using Velmora.Services;

namespace Velmora.Ui;

/// <summary>
/// The services one play screen shares, made once by the screen's builder and handed to the
/// builders of its parts, which give each component the ones it uses. Nothing is published
/// through a static, so every screen, and every test, has its own.
/// </summary>
public sealed class PlayContext
{
    /// <summary>The catalogue, the tutorial script and the saved record, which the panels change and save.</summary>
    public required GameManager Game { get; init; }

    /// <summary>The sound player: the effects and the music.</summary>
    public required AudioManager Audio { get; init; }

    /// <summary>The services bootstrap: adverts, and the flag that the game itself sent the player away.</summary>
    public required API Api { get; init; }

    /// <summary>Signs in, posts scores and opens the leaderboard.</summary>
    public required LeaderboardManager Leaderboard { get; init; }
}
