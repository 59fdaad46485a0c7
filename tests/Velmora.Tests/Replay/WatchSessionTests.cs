using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Platform;
using Velmora.Session;
using Velmora.Tests.TestSupport;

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

        var flushes = world.Preferences.FlushCount;
        var storedRecord = world.Preferences.GetString(GameSession.GameRecordKey);
        watching.BeginWatch(new GameRecord(99, watching.Record!.RulesVersion));
        Assert.Equal(0, watching.Score);
        Assert.Equal(0UL, watching.Board.Occupied);
        watching.ShuffleSlotColors();
        watching.DealOffers();
        for (var x = 0; x < BoardState.Size; x++)
        {
            Drop(watching, x, 0);
        }

        Assert.True(watching.Score > 0);
        watching.StarPoints += 2 * GameSession.StarPointsPerStar;
        Assert.Equal(0, watching.CollectStars());
        var ended = 0;
        watching.GameRecorded += _ => ended++;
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
        Assert.Equal(twin.Record!.Seed, watching.Record!.Seed);
    }

    private static (GameWorld World, GameSession Session) Session()
    {
        var world = new GameWorld();
        var cell = new int[Piece.ShapeSize, Piece.ShapeSize];
        cell[2, 2] = 1;
        var store = new GameManager(world.Engine) { Catalogue = new PieceCatalogue([cell]) };
        store.dataSave.ClearGameInProgress();
        return (world, new GameSession(store, new GameRandom(5)));
    }

    private static void StartAndDrop(GameSession session, int x, int y)
    {
        session.StartNewGame();
        session.ShuffleSlotColors();
        session.DealOffers();
        Drop(session, x, y);
        session.SaveGame();
    }

    // Drops the first piece still on offer, refilling once all three are used, as the slots do.
    private static void Drop(GameSession session, int x, int y)
    {
        var slot = Enumerable.Range(0, GameSession.SlotCount).First(s => session.Offers[s].Available);
        session.Drop(session.Offers[slot].BlockId, x, y, session.Offers[slot].Color);
        session.UseOffer(slot);
        if (!session.Offers.Any(static offer => offer.Available))
        {
            session.ShuffleSlotColors();
            session.DealOffers();
        }
    }

    private static string State(GameSession session) =>
        $"{session.Board} {session.ClearingCells} score {session.Score} combo {session.Combo} stars {session.StarPoints} over {session.IsOver} "
        + $"offers {string.Join(",", session.Offers)} colours {string.Join(",", session.SlotColors)} "
        + $"record {(session.Record is { } record ? Convert.ToBase64String(record.ToBytes()) : "none")}";
}
