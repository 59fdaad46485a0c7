/*
 * Checks, on sessions without a play screen, that a game put aside for a watch or a daily
 * challenge comes back unchanged, and that replays and watches score drops made while cleared
 * cells are still breaking. The catalogue holds a single one-cell piece, so a test decides exactly
 * which cells fill. The first two tests give a twin session the same opening and compare State
 * strings; the others compare a session with GameReplay.Replay or with the expected board. A game
 * must be started and dealt before Drop can find a piece on offer.
 */
using Velmora.Board;
using Velmora.Data;
using Velmora.Pieces;
using Velmora.Platform;
using Velmora.Session;
using Velmora.Tests.TestSupport;
using Velmora.Turns;

namespace Velmora.Tests.Replay;

public sealed class WatchSessionTests
{
    [Fact]
    public void A_watch_gives_back_the_player_game_as_it_was_and_the_next_new_game_as_it_would_have_been()
    {
        var (world, watching) = Session();
        var (_, twin) = Session();
        foreach (var session in new[] { watching, twin })
        {
            StartAndDrop(session, 3, 4);
        }

        // Counted after the opening was saved, so the comparisons at the end see only what the
        // watch itself writes.
        var flushes = world.Preferences.FlushCount;
        var storedRecord = world.Preferences.GetString(GameSession.GameRecordKey);
        // The watched record has no moves, so the drops below are the test's own, and it takes the
        // player's rules version.
        watching.BeginWatch(new GameRecord(99, watching.Record!.RulesVersion));
        Assert.Equal(0, watching.Score);
        Assert.Equal(0UL, watching.Board.Occupied);
        watching.Deal();
        // One-cell drops along y = 0 complete the row, so the watch has a score and a clear to
        // undo.
        for (var x = 0; x < BoardState.Size; x++)
        {
            Drop(watching, x, 0);
        }

        Assert.True(watching.Score > 0);
        // Points enough for two stars, yet collecting must pay out none while a watch is on.
        watching.StarPoints += 2 * GameSession.StarPointsPerStar;
        Assert.Equal(0, watching.CollectStars());
        var ended = 0;
        watching.GameRecorded += _ => ended++;
        // Being over and then saving is what yields a record in a daily challenge, as the next
        // test shows; in a watch it must raise no event and flush nothing.
        watching.IsOver = true;
        watching.SaveGame();
        watching.EndWatch();
        Assert.Equal(0, ended);

        Assert.Equal(flushes, world.Preferences.FlushCount);
        Assert.Equal(storedRecord, world.Preferences.GetString(GameSession.GameRecordKey));
        Assert.False(world.Preferences.HasKey(GameSession.LastGameRecordKey));
        Assert.Equal(State(twin), State(watching));
        watching.StartNewGame();
        twin.StartNewGame();
        // Equal seeds for the next game show that the watch used up none of the player's random
        // draws.
        Assert.Equal(twin.Record!.Seed, watching.Record!.Seed);
    }

    [Theory]
    [InlineData("a watch")]
    [InlineData("the daily challenge")]
    public void The_player_game_put_aside_comes_back_whole_and_no_game_changes_the_shared_catalogue(string other)
    {
        var (world, player) = Session();
        var (_, twin) = Session(out var twinStore);
        foreach (var session in new[] { player, twin })
        {
            StartAndDrop(session, 3, 4);

            // Past 200 the game's draws band from a later score column.
            session.Score = 250;
            session.DrawBlockId();
        }

        // The twin's store; its game drew past 200 as the player's did.
        var shared = twinStore.Catalogue;
        // Copied to an array now, because the lazy query would read the entries' later values and
        // compare them with themselves.
        var bands = shared.Entries.Select(static e => (e.percentNumMin, e.percentNumMax)).ToArray();
        var flushes = world.Preferences.FlushCount;
        var saved = world.Preferences.GetString(GameManager.DataSaveKey);
        var recorded = new List<GameRecord>();
        player.GameRecorded += recorded.Add;
        if (other == "a watch")
        {
            player.BeginWatch(new GameRecord(99, player.Record!.RulesVersion));
        }
        else
        {
            Assert.True(player.BeginDaily(new string('d', 32), 99, player.Record!.RulesVersion));
        }

        Assert.Equal((0, 0UL), (player.Score, player.Board.Occupied));
        player.Deal();
        Drop(player, 0, 0);
        player.SaveGame();
        player.IsOver = true;
        player.SaveGame();
        // Null after a watch, which records nothing; SingleOrDefault throws if the challenge was
        // recorded twice.
        var otherRecord = recorded.SingleOrDefault();
        if (other == "a watch")
        {
            player.EndWatch();
        }
        else
        {
            player.EndDaily();
        }

        // A challenge's end writes the record at once for what it won, the player's game in it as it was.
        Assert.Equal(flushes + (other == "a watch" ? 0 : 1), world.Preferences.FlushCount);
        Assert.Equal(saved, world.Preferences.GetString(GameManager.DataSaveKey));
        Assert.Equal(other == "a watch" ? null : new string('d', 32), otherRecord?.GameId);
        Assert.Equal(State(twin), State(player));
        // Both sessions have drawn equally often, so the next draw must agree too; this covers
        // random state that State does not print.
        Assert.Equal(twin.DrawBlockId(), player.DrawBlockId());
        Assert.Equal(0, shared.ScoreLevel);
        Assert.Equal(bands, shared.Entries.Select(static e => (e.percentNumMin, e.percentNumMax)));
    }

    [Theory]
    [InlineData("as late in the clear as the older client")]
    [InlineData("after the clear has ended")]
    public void A_watched_record_of_an_older_client_scores_its_drops_as_that_client_did(string when)
    {
        // Column 0 but its ends, then row 0: its clear leaves (0, 0) breaking when (0, 7) completes the column.
        (int X, int Y)[] moves = [.. Enumerable.Range(1, 6).Select(static y => (0, y)), .. Enumerable.Range(0, 8).Select(static x => (x, 0)), (0, 7)];
        var (_, player) = Session();
        player.StartNewGame();
        player.Deal();
        // Plays 14 of the 15 drops. The last of them, (7, 0), clears row 0 and leaves column 0
        // filled from y = 1 to 6.
        foreach (var (x, y) in moves[..^1])
        {
            Drop(player, x, y);
        }

        // An older client wrote the cell it still saw breaking with the last move, and cleared the column through it.
        var record = player.Record!.Take(moves.Length - 1);
        // Chooses the slot as Drop would: 14 drops are four deals of three and two more, so the
        // third slot is the one left. The mask marks (0, 0) as still breaking.
        record.Add(new RecordedMove(Enumerable.Range(0, GameSession.SlotCount).First(s => player.Offers[s].Available), 0, 7, BoardState.CellBit(0, 0)));
        // The replay verifies only if placing the cell and clearing the column add exactly 11 to
        // the score after 14 drops.
        record.FinalScore = player.Score + 1 + 10;
        var replay = GameReplay.Replay(record, CellCatalogue());
        Assert.True(replay.Verified, replay.ToString());

        var (_, watcher) = Session();
        watcher.BeginWatch(record);
        watcher.Deal();
        foreach (var (x, y) in moves[..^1])
        {
            Drop(watcher, x, y);
        }

        if (when.StartsWith("after", StringComparison.Ordinal))
        {
            // Reports the cells of row 0 as broken, so this case has none of them breaking at the
            // last drop. The other case skips this, and both must end like the replay.
            for (var x = 0; x < BoardState.Size; x++)
            {
                watcher.CellBroken(x, 0);
            }
        }

        Drop(watcher, moves[^1].X, moves[^1].Y);
        Assert.Equal((replay.Score, replay.Board.Occupied), (watcher.Score, watcher.Board.Occupied));
    }

    [Fact]
    public void A_line_the_player_completes_through_a_cell_still_breaking_stays_as_the_rules_hold_it()
    {
        var (_, player) = Session();
        player.StartNewGame();
        player.Deal();
        foreach (var (x, y) in Enumerable.Range(1, 6).Select(static y => (0, y)).Concat(Enumerable.Range(0, 8).Select(static x => (x, 0))).Append((0, 7)))
        {
            Drop(player, x, y);
        }

        // (0, 0) was emptied by the row's clear, so column 0 is one short for the rules.
        Assert.Equal(BoardState.ColumnMask(0) & ~BoardState.CellBit(0, 0), player.Board.Occupied);
        // CellBroken was not called for (0, 0), yet the last move carries an empty mask, unlike
        // the older client's move in the test above. The replay therefore also leaves the column
        // standing.
        Assert.Equal(0UL, player.Record!.Moves[^1].Clearing);
        Assert.True(GameReplay.Replay(player.Record, CellCatalogue()).Verified);
    }

    [Fact]
    public void A_game_dropped_on_while_earlier_clears_still_break_replays_to_its_score()
    {
        // Row 0 clears; two more drops land before any of its cells has broken.
        var (_, player) = Session();
        player.StartNewGame();
        player.Deal();
        foreach (var (x, y) in Enumerable.Range(0, 8).Select(static x => (x, 0)).Append((5, 5)).Append((6, 6)))
        {
            Drop(player, x, y);
        }

        // Goes through ToBytes and Read, so it is the stored form that must verify and not just
        // the object in memory.
        var replay = GameReplay.Replay(GameRecord.Read(player.Record!.ToBytes())!, CellCatalogue());

        Assert.True(replay.Verified, replay.ToString());
        Assert.Equal((player.Score, player.Board.Occupied), (replay.Score, replay.Board.Occupied));
    }

    /// <summary>
    /// Only the entry at [2, 2] is set, and a drop at (x, y) then fills just that cell. With one
    /// piece in the catalogue, the tests need not care which block is drawn.
    /// </summary>
    private static PieceCatalogue CellCatalogue()
    {
        var cell = new int[Piece.ShapeSize, Piece.ShapeSize];
        cell[2, 2] = 1;
        return new PieceCatalogue([cell]);
    }

    private static (GameWorld World, GameSession Session) Session() => Session(out _);

    /// <summary>
    /// The fixed seed 5 makes the sessions of two calls draw alike, which the twin comparisons rest
    /// on. Each call has its own world, store and catalogue. The saved game in progress is cleared
    /// before the session is created.
    /// </summary>
    private static (GameWorld World, GameSession Session) Session(out GameManager store)
    {
        var world = new GameWorld();
        store = new GameManager(world.Engine) { Catalogue = CellCatalogue() };
        store.dataSave.ClearGameInProgress();
        return (world, new GameSession(store, new GameRandom(5)));
    }

    private static void StartAndDrop(GameSession session, int x, int y)
    {
        session.StartNewGame();
        session.Deal();
        Drop(session, x, y);
        session.SaveGame();
    }

    // Drops the first piece still on offer; the rules deal again once all three are used.
    private static void Drop(GameSession session, int x, int y)
    {
        // First throws when no slot is available, so a drop before the deal fails here.
        session.Drop(Enumerable.Range(0, GameSession.SlotCount).First(s => session.Offers[s].Available), x, y);
    }

    /// <summary>
    /// Builds text so that two separate sessions compare by value and a failure shows which part
    /// differs. The record goes in as its bytes, so a single changed move shows up.
    /// </summary>
    private static string State(GameSession session) =>
        $"{session.Board} {session.ClearingCells} score {session.Score} combo {session.Combo} stars {session.StarPoints} over {session.IsOver} "
        + $"offers {string.Join(",", session.Offers)} colours {string.Join(",", session.SlotColors)} "
        + $"record {(session.Record is { } record ? Convert.ToBase64String(record.ToBytes()) : "none")}";
}
