/*
 * Checks that a game record replays to the score and board it was made with, and that a damaged or
 * altered one is refused at the right move. Records come from two sources: the fixture's bot
 * games, played once and shared by the class, and short games that Record builds from a move
 * notation on a catalogue of a single shape. Most are replayed with GameReplay, several after a
 * round trip through bytes. The bot's catalogue is shared and keeps its loaded level, so a test
 * that depends on the level loads it first.
 */
using Velmora.Autoplay;
using Velmora.Board;
using Velmora.Data;
using Velmora.Pieces;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Session;
using Velmora.Tests.TestSupport;
using Velmora.Turns;

namespace Velmora.Tests.Replay;

/// <summary>The bot's games, each with its record and the score and board it ended on.</summary>
public sealed class BotGamesFixture
{
    public BotGamesFixture()
    {
        var world = new GameWorld(seed: 21);
        var play = PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics });
        // Attached before the run so that no game is missed. The board is kept as text, which
        // later play on the same session cannot change.
        play.session.GameRecorded += record => Games.Add((record, play.session.Score, play.session.Board.ToString()));
        HeadlessAutoplay.Run(world.Host, play, 12, 21, TextWriter.Null);
        Catalogue = play.game.Catalogue;
    }

    public List<(GameRecord Record, int Score, string Board)> Games { get; } = [];

    public PieceCatalogue Catalogue { get; }
}

public class ReplayTests(BotGamesFixture bot) : IClassFixture<BotGamesFixture>
{
    private const string RowOfEight = "0,0 1,0 2,0 3,0 4,0 5,0 6,0 7,0";

    // Four 3 x 3 blocks fill columns and rows 0 to 5: no line is full and no fifth block fits.
    private const string FourBlocks = "1,1 4,1 1,4 4,4";

    /// <summary>
    /// Each row gives the name, the moves, the claimed score, the expected fault and the move
    /// index. A placed cell scores 1 and the full row 10 more, so RowOfEight makes 8 + 10 = 18 and
    /// a ninth cell makes 19; four blocks of nine cells make 36. The index is that of the first
    /// refused move, counted from 0, or the number of moves when all were played: the fourth move
    /// "0,0" on an occupied cell gives 3, while a wrong score after eight moves gives 8.
    /// </summary>
    public static TheoryData<string, string, int, ReplayFault, int> Tampered => new()
    {
        { "single cells, honest", RowOfEight, 18, ReplayFault.None, 8 },
        { "single cells, a move changed to an occupied cell", "0,0 1,0 2,0 0,0 4,0", 5, ReplayFault.DoesNotFit, 3 },
        { "single cells, a move inserted from a used slot", "0,0 @0:5,5 1,0", 3, ReplayFault.EmptySlot, 1 },
        { "single cells, the score raised by one", RowOfEight, 19, ReplayFault.ScoreMismatch, 8 },
        { "single cells, truncated", "0,0 1,0 2,0 3,0 4,0 5,0 6,0", 18, ReplayFault.ScoreMismatch, 7 },
        { "single cells, a drop while the cleared row still breaks", "0,0 1,0 2,0 3,0 4,0 5,0 6,0 7,0 +0,0:5,5", 19, ReplayFault.None, 9 },
        { "single cells, a cell claimed as clearing that never cleared", "0,0 1,0 +1,1:5,5", 3, ReplayFault.NotClearing, 2 },
        { "single cells, two drops while the cleared row still breaks", RowOfEight + " +0,0:5,5 +0,0:6,6", 20, ReplayFault.None, 10 },
        { "single cells, a cell claimed as clearing again after it had broken", RowOfEight + " 5,5 +0,0:6,6", 20, ReplayFault.NotClearing, 9 },
        { "blocks, honest", FourBlocks, 36, ReplayFault.None, 4 },
        { "blocks, a move after game over", FourBlocks + " 6,6", 45, ReplayFault.AfterGameOver, 4 },
    };

    [Fact]
    public void Every_bot_game_replays_to_its_score_and_board()
    {
        // A run that recorded few games or none would otherwise pass the loop below almost
        // unchecked.
        Assert.True(bot.Games.Count >= 10, $"only {bot.Games.Count} games recorded");
        Assert.Equal(bot.Games.Count, bot.Games.Select(static g => g.Record.Seed).Distinct().Count());
        foreach (var (record, score, board) in bot.Games)
        {
            var result = GameReplay.Replay(GameRecord.Read(record.ToBytes())!, bot.Catalogue);

            Assert.True(result.Verified, $"seed {record.Seed}: {result}");
            Assert.True(result.GameOver);
            Assert.Equal(score, result.Score);
            Assert.Equal(board, result.Board.ToString());
        }
    }

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_record_replays_or_names_its_first_bad_move(string name, string moves, int score, ReplayFault fault, int moveIndex)
    {
        // The start of the row's name selects the catalogue, so a new row must begin with "blocks"
        // to be played with the 3 x 3 piece.
        var catalogue = name.StartsWith("blocks", StringComparison.Ordinal) ? Catalogue(BlockShape()) : Catalogue(CellShape());
        var record = Record(catalogue, moves, score);

        var result = GameReplay.Replay(GameRecord.Read(record.ToBytes())!, catalogue);

        Assert.Equal((fault, moveIndex), (result.Fault, result.MoveIndex));
    }

    [Fact]
    public void A_bot_game_with_its_seed_changed_is_refused()
    {
        var game = bot.Games[0].Record;
        var reseeded = Copy(game, game.Seed + 1, game.RulesVersion, game.Moves);

        var result = GameReplay.Replay(reseeded, bot.Catalogue);

        Assert.False(result.Verified);
        // Another seed deals other pieces, so the move that fails is not fixed. The upper end is
        // included because a replay that gets through all the moves can still fail on the score.
        Assert.InRange(result.MoveIndex, 0, game.Moves.Count);
    }

    [Fact]
    public void A_record_made_under_other_rules_is_refused()
    {
        var cells = Catalogue(CellShape());
        var edited = Catalogue(CellShape());
        // One changed number in a level's column is enough to give this catalogue another rules
        // version than the one the record carries.
        edited.ColumnOfLevel(3)[0] = 1f;
        var record = Record(cells, RowOfEight, 18);

        Assert.Equal(ReplayFault.None, GameReplay.Replay(record, cells).Fault);
        Assert.Equal(ReplayFault.OtherRules, GameReplay.Replay(record, edited).Fault);
    }

    [Fact]
    public void Replays_sharing_one_catalogue_at_once_each_give_their_game_and_leave_the_catalogue_as_it_was()
    {
        var shared = bot.Catalogue;
        shared.LoadLevel(4);
        // Copied into an array now, so that the comparison at the end is with the values from
        // before the replays.
        var bands = shared.Entries.Select(static e => (e.percentNumMin, e.percentNumMax)).ToArray();
        // Eight copies of the list, so that the same record may be replayed by several threads at
        // once.
        var games = Enumerable.Range(0, 8).SelectMany(_ => bot.Games).ToArray();

        var results = new ReplayResult[games.Length];
        // Each replay writes its own element, so the results need no lock.
        Parallel.For(0, games.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = GameReplay.Replay(games[i].Record, shared));

        Assert.All(results.Zip(games), pair => Assert.Equal((ReplayFault.None, pair.Second.Score), (pair.First.Fault, pair.First.Score)));
        Assert.Equal(4, shared.ScoreLevel);
        Assert.Equal(bands, shared.Entries.Select(static e => (e.percentNumMin, e.percentNumMax)));
    }

    [Fact]
    public void A_catalogue_with_bands_of_its_own_draws_alike_and_leaves_the_original_alone()
    {
        var original = bot.Catalogue;
        // Another test loads level 4 into this shared catalogue, so the level is set here and not
        // assumed.
        original.LoadLevel(0);
        var own = original.WithOwnBands();

        // One copy serves all 50 draws, with scores from 0 to 49 * 70 = 3430, while the line below
        // takes a fresh copy for each. Equal results show that a draw depends on its seed and
        // score, not on the levels loaded before it.
        var drawn = Enumerable.Range(0, 50).Select(score => own.NextBlockId(new GameRandom(score), score * 70)).ToArray();
        var drawnAgain = Enumerable.Range(0, 50).Select(score => original.WithOwnBands().NextBlockId(new GameRandom(score), score * 70)).ToArray();

        Assert.Equal(PieceCatalogue.HighestScoreLevel, own.ScoreLevel);
        Assert.Equal(0, original.ScoreLevel);
        Assert.Equal(drawn, drawnAgain);
        // The two stand at different levels here, so the rules version must not depend on the
        // level loaded.
        Assert.Equal(original.RulesVersion(), own.RulesVersion());
        Assert.Same(original.Pieces[0], own.Pieces[0]);
    }

    [Fact]
    public void A_replay_past_its_time_limit_stops_and_names_the_move_it_stopped_at()
    {
        var cells = Catalogue(CellShape());
        // 40 rows of 8 make 320 moves, enough to go past the 256th, where the time limit takes
        // effect below. Each row clears when full, so the same cells can be filled again.
        var rows = string.Join(' ', Enumerable.Repeat(RowOfEight, 40));
        var record = Record(cells, rows, 0);
        // The record was built with a score of 0; a first replay supplies the real one, as Score
        // is filled in even when it does not match the claim.
        record.FinalScore = GameReplay.Replay(record, cells).Score;

        var unlimited = GameReplay.Replay(record, cells, Timeout.InfiniteTimeSpan);
        var stopped = GameReplay.Replay(record, cells, TimeSpan.Zero);

        Assert.Equal(ReplayFault.None, unlimited.Fault);
        // Even a limit of zero lets 255 moves through before the replay stops. The index counts
        // from 0 and the message from 1, hence 255 here and 256 below.
        Assert.Equal((ReplayFault.OutOfTime, 255), (stopped.Fault, stopped.MoveIndex));
        Assert.Equal("replay: stopped at move 256, out of time", stopped.ToString());
    }

    [Fact]
    public void A_record_cut_inside_a_move_or_its_head_does_not_read()
    {
        var bytes = Record(Catalogue(CellShape()), "0,0 +0,0:1,0", 0).ToBytes();

        Assert.NotNull(GameRecord.Read(bytes));
        // The last byte belongs to the move that claims a clearing cell; without it the whole
        // record is refused rather than read one move short.
        Assert.Null(GameRecord.Read(bytes.AsSpan(0, bytes.Length - 1)));
        // The head takes 16 bytes, so 15 end inside it.
        Assert.Null(GameRecord.Read(bytes.AsSpan(0, 15)));
    }

    [Fact]
    public void A_bot_game_takes_about_a_byte_a_move()
    {
        var record = bot.Games.MaxBy(static g => g.Record.Moves.Count).Record;

        // 16 bytes of head and one for each move, checked on the longest game.
        Assert.Equal(16 + record.Moves.Count, record.ToBytes().Length);
    }

    [Theory]
    [InlineData("binary", true)]
    [InlineData("base64", true)]
    [InlineData("text", false)]
    public void A_record_file_replays_in_one_line(string form, bool verified)
    {
        var catalogue = Catalogue(CellShape());
        var bytes = Record(catalogue, RowOfEight, 18).ToBytes();
        var folder = Directory.CreateTempSubdirectory();
        var path = Path.Combine(folder.FullName, "game.record");
        // The base64 form ends in a newline, as a text file would, and must still be read.
        File.WriteAllBytes(path, form switch
        {
            "binary" => bytes,
            "base64" => System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(bytes) + "\n"),
            _ => "not a record"u8.ToArray(),
        });
        var output = new StringWriter();

        var replayed = RecordFile.Replay(path, catalogue, output);
        // Deleted before the assertions, so a failed one leaves no folder behind.
        folder.Delete(recursive: true);

        Assert.Equal(verified, replayed);
        Assert.Equal(verified ? "replay: verified, score 18, game in progress, 8 moves, seed 7" : $"replay: {path} is not a game record", output.ToString().TrimEnd());
    }

    /// <summary>
    /// Keeps the final score of the source, so that what the caller passes is all that can differ.
    /// </summary>
    private static GameRecord Copy(GameRecord from, int seed, uint rules, IEnumerable<RecordedMove> moves)
    {
        var copy = new GameRecord(seed, rules) { FinalScore = from.FinalScore };
        foreach (var move in moves)
        {
            copy.Add(move);
        }

        return copy;
    }

    // Moves "x,y" take the slots in turn, as the pieces of each deal are used left to right;
    // "@s:x,y" takes slot s out of turn; "+cx,cy:x,y" claims cell (cx, cy) still clearing.
    private static GameRecord Record(PieceCatalogue catalogue, string moves, int score)
    {
        // The seed is fixed at 7, which the record file test expects in its output; with one shape
        // in the catalogue it has no effect on which piece is dealt.
        var record = new GameRecord(7, catalogue.RulesVersion()) { FinalScore = score };
        var turn = 0;
        foreach (var text in moves.Split(' '))
        {
            var slot = turn++ % GameSession.SlotCount;
            var clearing = 0UL;
            var anchor = text;
            if (text[0] == '@')
            {
                slot = text[1] - '0';
                anchor = text[3..];
                turn--;
            }
            else if (text[0] == '+')
            {
                // Coordinates are read at fixed places, so they must be single digits: "+0,0:5,5"
                // has the claimed cell at 1 and 3 and the anchor from 5 on.
                clearing = BoardState.CellBit(text[1] - '0', text[3] - '0');
                anchor = text[5..];
            }

            record.Add(new RecordedMove(slot, anchor[0] - '0', anchor[2] - '0', clearing));
        }

        return record;
    }

    private static PieceCatalogue Catalogue(int[,] shape) => new([shape]);

    private static int[,] CellShape()
    {
        // Index 2, 2 of a shape lands on the move's anchor, so this piece fills exactly the cell
        // that the notation names.
        var shape = new int[Piece.ShapeSize, Piece.ShapeSize];
        shape[2, 2] = 1;
        return shape;
    }

    private static int[,] BlockShape()
    {
        // Indices 1 to 3 lie around the anchor at 2, so a block dropped at "1,1" covers columns
        // and rows 0 to 2.
        var shape = new int[Piece.ShapeSize, Piece.ShapeSize];
        for (var i = 1; i <= 3; i++)
        {
            for (var j = 1; j <= 3; j++)
            {
                shape[i, j] = 1;
            }
        }

        return shape;
    }
}
