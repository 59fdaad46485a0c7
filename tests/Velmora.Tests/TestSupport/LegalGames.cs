using Velmora.Board;
using Velmora.Data;
using Velmora.Session;

namespace Velmora.Tests.TestSupport;

/// <summary>
/// Honest game records made with the replay alone, without the game: each turn keeps the legal
/// move that scores most (the first of equals, in slot, column, row order), until no move is legal
/// or the record has the moves asked for; or, to end a game soon, the first legal move. Also
/// linked into the leaderboard's load bench.
/// </summary>
internal static class LegalGames
{
    // A record's slots are 0 to 2.
    private const int SlotCount = 3;

    public static GameRecord Play(PieceCatalogue catalogue, int seed, int mostMoves, bool firstLegal = false)
    {
        // A record claiming a score no game has: a legal one then replays to a mismatch that tells its true score.
        var record = new GameRecord(seed, catalogue.RulesVersion()) { FinalScore = -1 };
        var score = 0;
        while (record.Moves.Count < mostMoves && BestNext(record, catalogue, firstLegal) is { } next)
        {
            record.Add(next.Move);
            score = next.Score;
        }

        record.FinalScore = score;
        return record;
    }

    private static (RecordedMove Move, int Score)? BestNext(GameRecord record, PieceCatalogue catalogue, bool firstLegal)
    {
        (RecordedMove Move, int Score)? best = null;
        for (var slot = 0; slot < SlotCount; slot++)
        {
            for (var x = 0; x < BoardState.Size; x++)
            {
                for (var y = 0; y < BoardState.Size; y++)
                {
                    var trial = record.Take(record.Moves.Count);
                    var move = new RecordedMove(slot, x, y);
                    trial.Add(move);
                    var result = GameReplay.Replay(trial, catalogue);
                    if (result.Fault == ReplayFault.ScoreMismatch && result.Score > (best?.Score ?? -1))
                    {
                        best = (move, result.Score);
                        if (firstLegal)
                        {
                            return best;
                        }
                    }
                }
            }
        }

        return best;
    }
}
