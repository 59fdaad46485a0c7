using BenchmarkDotNet.Attributes;
using Velmora.Autoplay;
using Velmora.Board;
using Velmora.Leaderboard;
using Velmora.Pieces;
using Velmora.Platform;
using Velmora.Turns;

namespace Velmora.Bench;

/// <summary>
/// Replaying the first 300 moves of a bot's game, as the server checks a report: every deal,
/// colour shuffle, drop, score and game-over test. Goal: under 2 ms. The server's whole check
/// of a report's record (Base64, reading, the rules it names, the replay) is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private const int Moves = 300;

    private GameRecord record = null!;
    private PieceCatalogue catalogue = null!;
    private RecordVerifier verifier = null!;
    private string reported = "";

    [GlobalSetup]
    public void Setup()
    {
        var screen = GameScreen.Start();
        var games = new List<GameRecord>();
        screen.Play.session.GameRecorded += games.Add;
        HeadlessAutoplay.Run(screen.Host, screen.Play, 40, 1, TextWriter.Null);
        catalogue = screen.Play.game.Catalogue;
        var longest = games.MaxBy(static game => game.Moves.Count)
            ?? throw new InvalidOperationException("the bot finished no recorded game");
        if (longest.Moves.Count < Moves)
        {
            throw new InvalidOperationException($"the longest of {games.Count} bot games has {longest.Moves.Count} moves, not {Moves}");
        }

        record = longest.Take(Moves);
        record.FinalScore = GameReplay.Replay(record, catalogue).Score;
        if (!GameReplay.Replay(record, catalogue).Verified)
        {
            throw new InvalidOperationException("the cut game does not replay");
        }

        verifier = new RecordVerifier(KeptRules.OfThisLibrary(new Log()), RecordVerifier.DefaultReplayTimeLimit);
        reported = Convert.ToBase64String(record.ToBytes());
    }

    [Benchmark]
    public ReplayResult Replay300Moves() => GameReplay.Replay(record, catalogue);

    [Benchmark]
    public RecordCheck VerifyReportOf300Moves() => verifier.Verify(reported, record.FinalScore);
}
