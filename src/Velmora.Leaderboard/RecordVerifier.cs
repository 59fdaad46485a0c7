using Velmora.Board;
using Velmora.Session;

namespace Velmora.Leaderboard;

/// <summary>What a verified record gave: the moves replayed, its seed and rules, and whether it ends with no offered piece fitting.</summary>
public sealed record RecordCheck(int Moves, int Seed, uint RulesVersion, bool Finished);

/// <summary>
/// Replays the game record a report carries under the rules it names, and accepts the report
/// only when the replay gives exactly its score. Every refusal names its reason and, for an
/// illegal move, the move (counted from 1). Safe to share between requests: each replay owns its draws.
/// </summary>
public sealed class RecordVerifier(KeptRules rules, TimeSpan replayTimeLimit)
{
    /// <summary>A replay that runs longer than this is stopped and its report refused.</summary>
    public static readonly TimeSpan DefaultReplayTimeLimit = TimeSpan.FromMilliseconds(250);

    /// <summary>The version of the rules the game plays now, which the service deals its games under.</summary>
    public uint CurrentRulesVersion { get; } = rules.Current.RulesVersion();

    /// <summary>Replays <paramref name="recordBase64"/>; returns what it gave when it scores <paramref name="score"/>, throws a refusal otherwise.</summary>
    public RecordCheck Verify(string recordBase64, long score)
    {
        var record = GameRecord.FromBase64(recordBase64);
        if (record is null)
        {
            throw new LeaderboardException(LeaderboardError.BadRecord, $"record unreadable or longer than {GameRecord.MostMoves} moves");
        }

        // The replay keeps its own time against the limit.
        var result = GameReplay.Replay(record, rules, replayTimeLimit);
        if (result.Fault == ReplayFault.OtherRules)
        {
            throw new LeaderboardException(LeaderboardError.UnknownRules, $"cannot replay rules version {record.RulesVersion:x8}");
        }

        var move = result.MoveIndex + 1;
        var reason = result.Fault switch
        {
            ReplayFault.None when result.Score != score => $"record scores {result.Score}, not the reported {score}",
            ReplayFault.None => null,
            ReplayFault.ScoreMismatch => $"record's moves score {result.Score}, not its {record.FinalScore}",
            ReplayFault.OutOfTime => $"record's replay ran out of time at move {move}",
            ReplayFault.EmptySlot => $"record refused at move {move}: its slot was empty",
            ReplayFault.DoesNotFit => $"record refused at move {move}: the piece does not fit there",
            ReplayFault.AfterGameOver => $"record refused at move {move}: the game was over",
            ReplayFault.NotClearing => $"record refused at move {move}: those cells were not clearing",
            _ => $"record refused at move {move}: {result.Fault}",
        };
        return reason is null ? new RecordCheck(record.Moves.Count, record.Seed, record.RulesVersion, result.GameOver) : throw new LeaderboardException(LeaderboardError.BadRecord, reason);
    }
}
