using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Leaderboard;

/// <summary>
/// A first sign-in gives <see cref="DisplayName"/> and creates a player; a later one gives the
/// <see cref="Token"/> that the first returned.
/// </summary>
public sealed record SignInRequest(string? DisplayName, string? Token);

/// <summary>The signed-in player. <see cref="Token"/> signs the player's reports; it is a secret.</summary>
public sealed record SignInReply(string PlayerId, string DisplayName, string Token);

/// <summary>
/// A score report; <see cref="Record"/>, when given, is the Base64 of the game's record, which the
/// server replays, and <see cref="GameId"/> the game the service issued for it.
/// </summary>
public sealed record ReportRequest(long Score, string? Record = null, string? GameId = null);

/// <summary>
/// The best score kept after a report on the list it counts for: the verified scores when its
/// record replayed to that score in the game issued for it (<see cref="Verified"/>), all scores
/// otherwise, with <see cref="Reason"/> saying why it is not verified.
/// </summary>
public sealed record ReportReply(long BestScore, bool Verified = false, string? Reason = null);

/// <summary>
/// A game the service issued to the asking player: the id its report names, the seed to deal it
/// from and the rules version to play it under, open until <see cref="ExpiresAt"/>.
/// <see cref="Day"/> (YYYY-MM-DD, UTC) is set for a daily challenge, whose seed every player shares.
/// </summary>
public sealed record GameReply(string GameId, int Seed, uint RulesVersion, DateTimeOffset ExpiresAt, string? Day = null);

/// <summary>Which scores a read ranks: those whose record the server replayed (the default), or every reported score.</summary>
public enum ScoreList
{
    Verified,
    All,
}

/// <summary>
/// One row of a board: competition ranks, so tied scores share a rank. <see cref="Reason"/> is
/// set only on a player's own row read from the list of all scores, when that best is not
/// verified: why the service did not verify it (null for scores kept before reasons were). The
/// other rows' answers leave it out.
/// </summary>
public sealed record RankedScore(long Rank, string PlayerId, string DisplayName, long Score, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Reason = null);

/// <summary>Rows of one board, best first; <see cref="Player"/> is the asking player's row, if any.</summary>
public sealed record LeaderboardPage(string Board, IReadOnlyList<RankedScore> Rows, RankedScore? Player);

public sealed record ErrorReply(string Error);

/// <summary>The wire form of every request and answer, generated so that it needs no reflection.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(SignInReply))]
[JsonSerializable(typeof(ReportRequest))]
[JsonSerializable(typeof(ReportReply))]
[JsonSerializable(typeof(GameReply))]
[JsonSerializable(typeof(LeaderboardPage))]
[JsonSerializable(typeof(ErrorReply))]
public sealed partial class LeaderboardJsonContext : JsonSerializerContext;
