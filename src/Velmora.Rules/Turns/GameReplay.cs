using System.Diagnostics;
using Velmora.Board;
using Velmora.Pieces;
using Velmora.Platform;

namespace Velmora.Turns;

/// <summary>Why a record does not replay to its score; <see cref="None"/> when it does.</summary>
public enum ReplayFault
{
    None,

    /// <summary>The record was made under other rules (another catalogue or weight table), or starts where these rules know no start.</summary>
    OtherRules,

    /// <summary>The move takes a slot whose piece was already placed.</summary>
    EmptySlot,

    /// <summary>The move's piece does not fit at its anchor.</summary>
    DoesNotFit,

    /// <summary>The move comes after no offered piece fitted any more.</summary>
    AfterGameOver,

    /// <summary>The move claims cells as still breaking that neither the drop before it cleared nor that drop saw breaking.</summary>
    NotClearing,

    /// <summary>Every move is legal, but the game scores other than the record says.</summary>
    ScoreMismatch,

    /// <summary>The replay ran past its time limit before this move.</summary>
    OutOfTime,
}

/// <summary>
/// What a replay gave: its score, board and whether the game was over; or the fault and the
/// index of the first move that is not legal (the move count for a score mismatch, -1 for other
/// rules).
/// </summary>
public sealed record ReplayResult(ReplayFault Fault, int MoveIndex, int Score, BoardState Board, bool GameOver)
{
    public bool Verified => Fault == ReplayFault.None;

    /// <summary>The play state a verified replay ends in, for a resumed game to go on from; null otherwise.</summary>
    internal ReplayEnd? End { get; init; }

    public override string ToString() => Fault switch
    {
        ReplayFault.None => $"replay: verified, score {Score}, {(GameOver ? "game over" : "game in progress")}",
        ReplayFault.OtherRules => "replay: refused, the record was made under other rules",
        ReplayFault.ScoreMismatch => $"replay: refused, the moves score {Score}, not the recorded score",
        ReplayFault.OutOfTime => $"replay: stopped at move {MoveIndex + 1}, out of time",
        _ => $"replay: refused at move {MoveIndex + 1}: {Fault}, score {Score} before it",
    };
}

/// <summary>
/// The random source, slot colours, offers and combo at the end of a replay: everything the next
/// deal and drop depend on besides board and score; and the lines cleared and longest combo so far.
/// </summary>
internal sealed record ReplayEnd(GameRandom Random, List<BlockColor> SlotColors, Offer[] Offers, int Combo, int LinesCleared, int LongestCombo);

/// <summary>Re-runs a recorded game with the session's own rules: the same deals, colour shuffles, drops, score and refills.</summary>
public static class GameReplay
{
    /// <summary>
    /// Replays <paramref name="record"/> under the rules of <paramref name="catalogue"/>. The draws
    /// use bands of the replay's own, so the catalogue may be in play or shared by replays running at once.
    /// </summary>
    public static ReplayResult Replay(GameRecord record, PieceCatalogue catalogue) => Replay(record, catalogue, Timeout.InfiniteTimeSpan);

    /// <summary>As <see cref="Replay(GameRecord, PieceCatalogue)"/>, stopped with <see cref="ReplayFault.OutOfTime"/> once it has run for <paramref name="timeLimit"/> (infinite for none).</summary>
    public static ReplayResult Replay(GameRecord record, PieceCatalogue catalogue, TimeSpan timeLimit) =>
        ReplayOn(record, record.RulesVersion == catalogue.RulesVersion() ? catalogue : null, timeLimit);

    /// <summary>
    /// Replays <paramref name="record"/> under the version of <paramref name="rules"/> it was made
    /// under, found by its version rather than hashed again; <see cref="ReplayFault.OtherRules"/>
    /// when they do not include it. Limited to <paramref name="timeLimit"/>, as above.
    /// </summary>
    public static ReplayResult Replay(GameRecord record, KeptRules rules, TimeSpan timeLimit) =>
        ReplayOn(record, rules.Find(record.RulesVersion), timeLimit);

    private static ReplayResult ReplayOn(GameRecord record, PieceCatalogue? catalogue, TimeSpan timeLimit)
    {
        var deadline = timeLimit == Timeout.InfiniteTimeSpan ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(timeLimit.TotalSeconds * Stopwatch.Frequency);
        var start = catalogue is null ? null
            : record.Start == RecordStart.EmptyBoard ? new ReplayStart(new BoardState(), 0, 0, new Offer[Dealing.SlotCount], 0)
            : TutorialStart.Play(catalogue);
        return start is not null
            ? Run(record, catalogue!.WithOwnBands(), start, deadline)
            : new ReplayResult(ReplayFault.OtherRules, -1, 0, new BoardState(), false);
    }

    /// <summary>Replays <paramref name="record"/>, writes one line saying what it gave and returns whether it verified.</summary>
    public static bool Report(GameRecord record, PieceCatalogue catalogue, TextWriter output)
    {
        var result = Replay(record, catalogue);
        output.WriteLine($"{result}, {record.Moves.Count} moves, seed {record.Seed}");
        return result.Verified;
    }

    // A start's offers all placed (an empty board has none) are dealt as every refill is.
    private static ReplayResult Run(GameRecord record, PieceCatalogue catalogue, ReplayStart start, long deadline)
    {
        // The clock is read once every so many moves: a move takes well under a microsecond.
        const int MovesBetweenClockReads = 256;

        var game = new GameState(catalogue, new GameRandom(record.Seed)) { Score = start.Score, Combo = start.Combo };
        game.LayOut(start.Board);
        start.Offers.CopyTo(game.Offers, 0);
        // A record of an older client carries, with each move, the cells it still saw breaking:
        // the last drop's clear, or cells the move before it saw breaking too.
        var breakable = start.Cleared;
        if (!Array.Exists(game.Offers, static o => o.Available))
        {
            game.Deal();
        }

        var over = game.IsOver;
        var moves = record.Moves;
        for (var index = 0; index < moves.Count; index++)
        {
            var move = moves[index];
            var fault = index % MovesBetweenClockReads == MovesBetweenClockReads - 1 && Stopwatch.GetTimestamp() > deadline ? ReplayFault.OutOfTime
                : over ? ReplayFault.AfterGameOver
                : !game.Offers[move.Slot].Available ? ReplayFault.EmptySlot
                : (move.Clearing & ~breakable) != 0 ? ReplayFault.NotClearing
                : ReplayFault.None;
            if (fault != ReplayFault.None)
            {
                return new ReplayResult(fault, index, game.Score, game.Board, over);
            }

            var turn = game.Take(move);
            if (!turn.Taken)
            {
                return new ReplayResult(ReplayFault.DoesNotFit, index, game.Score, game.Board, over);
            }

            breakable = turn.Drop.Cleared | move.Clearing;
            over = turn.GameOver;
        }

        return game.Score == record.FinalScore
            ? new ReplayResult(ReplayFault.None, moves.Count, game.Score, game.Board, over) { End = new ReplayEnd(game.Random, game.SlotColors, game.Offers, game.Combo, game.LinesCleared, game.LongestCombo) }
            : new ReplayResult(ReplayFault.ScoreMismatch, moves.Count, game.Score, game.Board, over);
    }
}
