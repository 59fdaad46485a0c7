using System.Text;
using Velmora.Autoplay;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Pieces;
using Velmora.Play;
using Velmora.Services;
using Velmora.Session;
using Velmora.Tests.TestSupport;
using Velmora.Turns;

namespace Velmora.Tests.Replay;

public sealed class StatisticsAfterKillTests : IDisposable
{
    // What the save holds of a game in progress.
    private static readonly string[] SavedKeys = [GameManager.DataSaveKey, GameSession.GameRecordKey, GameSession.StatisticsKey];

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("velmora-statistics-kill-");

    public void Dispose() => folder.Delete(recursive: true);

    // The save a kill at game over leaves holds the game one drop before its end (the bot's
    // games end on a drop that clears nothing, saved only after the game-over check) and the
    // last drop is played again; or, after a last drop that cleared lines, the whole game, which
    // ends again at once. The second is made from the first by saving the replayed game.
    // The first game goes on from the tutorial's board; the second ends on a drop that clears lines.
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    public void A_kill_at_game_over_leaves_one_entry_that_agrees_with_the_games_record(int recordedGame, bool lastDropSaved)
    {
        // The recorded game ends; the kill comes before its empty save a frame later.
        var before = new GameWorld(seed: 3);
        var statistics = Open(before);
        var play = StartScreen(before, statistics);
        GameRecord? record = null;
        GameTotals ended = default;
        var savedAtEnd = new Dictionary<string, string>();
        var recordedEnded = 0;
        play.session.GameEnded += totals =>
        {
            if (totals.Seed is not null && ++recordedEnded == recordedGame)
            {
                (record, ended) = (play.session.Record, totals);
                foreach (var key in SavedKeys)
                {
                    savedAtEnd[key] = before.Preferences.GetString(key);
                }
            }
        };
        AutoplayPilot.Attach(before.Engine, play, AutoplayPace.Fast, 3);
        for (var step = 0; step < 400 && record is null; step++)
        {
            before.Step(97);
        }

        Assert.NotNull(record);
        var gamesAtKill = statistics.Totals.GamesPlayed;

        var after = new GameWorld(seed: 4);
        foreach (var (key, value) in lastDropSaved ? SavedWhole(savedAtEnd, record, play.game.Catalogue) : savedAtEnd)
        {
            after.Preferences.SetString(key, value);
        }

        var reopened = Open(after);
        var written = reopened.Totals.Last!.Value;
        Assert.Equal(gamesAtKill, reopened.Totals.GamesPlayed);
        Assert.Equal((record.Seed, record.FinalScore, record.Moves.Count), (written.Seed, written.Score, written.PiecesPlaced));
        Assert.Equal((ended.LinesCleared, ended.LongestCombo), (written.LinesCleared, written.LongestCombo));

        // The save still holds the game: it ends again, under the same record, and replaces its entry.
        var resumed = StartScreen(after, reopened);
        var endedAgain = new List<GameTotals>();
        resumed.session.GameEnded += endedAgain.Add;
        AutoplayPilot.Attach(after.Engine, resumed, AutoplayPace.Fast, 4);
        for (var step = 0; step < 400 && endedAgain.Count == 0; step++)
        {
            after.Step(97);
        }

        var again = Assert.Single(endedAgain);
        Assert.Equal(lastDropSaved, resumed.session.Record is null);
        var final = Open(after).Totals;
        Assert.Equal(record.Seed, again.Seed);
        Assert.Equal(gamesAtKill, final.GamesPlayed);
        Assert.Equal(again.Score, final.Last!.Value.Score);
        Assert.Equal(again.PiecesPlaced, final.Last.Value.PiecesPlaced);
        Assert.True(final.Last.Value.Seconds >= written.Seconds);
    }

    // A game resumed from a save without its record (one made before games were recorded) plays
    // on unrecorded: no seed names it, only its key.
    [Fact]
    public void An_unrecorded_game_killed_at_its_end_counts_once_when_it_ends_again()
    {
        var first = new GameWorld(seed: 3);
        var firstPlay = StartScreen(first, StatisticsStore.InMemory(first.Engine.Log));
        AutoplayPilot.Attach(first.Engine, firstPlay, AutoplayPace.Fast, 3);
        for (var step = 0; step < 40_000 && StoredMoves(first) < 10; step++)
        {
            first.Step();
        }

        var before = new GameWorld(seed: 4);
        foreach (var key in new[] { GameManager.DataSaveKey, GameSession.StatisticsKey })
        {
            before.Preferences.SetString(key, first.Preferences.GetString(key));
        }

        var play = StartScreen(before, Open(before));
        GameTotals? ended = null;
        GameKey endedKey = default;
        var savedAtEnd = new Dictionary<string, string>();
        play.session.GameEnded += totals =>
        {
            if (ended is null)
            {
                (ended, endedKey) = (totals, play.session.Key);
                foreach (var key in SavedKeys)
                {
                    savedAtEnd[key] = before.Preferences.GetString(key);
                }
            }
        };
        AutoplayPilot.Attach(before.Engine, play, AutoplayPace.Fast, 4);
        for (var step = 0; step < 400 && ended is null; step++)
        {
            before.Step(97);
        }

        Assert.Null(Assert.NotNull(ended).Seed);
        var after = new GameWorld(seed: 5);
        foreach (var (key, value) in savedAtEnd)
        {
            after.Preferences.SetString(key, value);
        }

        var reopened = Open(after);
        Assert.Equal(1, reopened.Totals.GamesPlayed);
        var resumed = StartScreen(after, reopened);
        var endedAgain = new List<(GameTotals Totals, GameKey Key)>();
        resumed.session.GameEnded += totals => endedAgain.Add((totals, resumed.session.Key));
        AutoplayPilot.Attach(after.Engine, resumed, AutoplayPace.Fast, 5);
        for (var step = 0; step < 400 && endedAgain.Count == 0; step++)
        {
            after.Step(97);
        }

        Assert.Equal(endedKey, Assert.Single(endedAgain).Key);
        var final = Open(after).Totals;
        Assert.Equal(1, final.GamesPlayed);
        Assert.Equal(endedAgain[0].Totals.Score, final.Last!.Value.Score);
    }

    // A kill before the next save restores the same save again: it must name the same game.
    [Fact]
    public void A_game_saved_before_games_had_a_key_is_named_alike_at_every_restore()
    {
        var first = new GameWorld(seed: 3);
        var firstPlay = StartScreen(first, StatisticsStore.InMemory(first.Engine.Log));
        AutoplayPilot.Attach(first.Engine, firstPlay, AutoplayPace.Fast, 3);
        for (var step = 0; step < 40_000 && StoredMoves(first) < 10; step++)
        {
            first.Step();
        }

        // Restarts at different times: a key drawn at the restart would differ.
        GameKey Restored(int seed)
        {
            var world = new GameWorld(seed);
            world.Clock.Now = GameWorld.Now.AddMinutes(seed);
            world.Preferences.SetString(GameManager.DataSaveKey, first.Preferences.GetString(GameManager.DataSaveKey));
            var play = StartScreen(world, StatisticsStore.InMemory(world.Engine.Log));
            world.Step();
            return play.session.Key;
        }

        Assert.NotEqual(firstPlay.session.Key, Restored(4));
        Assert.Equal(Restored(4), Restored(5));
    }

    // The play time runs on across the game-over panel's new games; each entry holds its own game's seconds.
    [Fact]
    public void Each_finished_game_records_the_seconds_of_that_game_alone()
    {
        var world = new GameWorld(seed: 3);
        var statistics = StatisticsStore.InMemory(world.Engine.Log);
        var play = StartScreen(world, statistics);
        var playTimeAtEnds = new List<float>();
        var recordedSeconds = new List<int>();
        play.session.GameEnded += _ =>
        {
            playTimeAtEnds.Add(play.TimePlay);
            // Relies on the entry of the ended game being written before this handler runs.
            recordedSeconds.Add(statistics.Totals.Last!.Value.Seconds);
        };
        AutoplayPilot.Attach(world.Engine, play, AutoplayPace.Fast, 3);
        for (var step = 0; step < 800 && playTimeAtEnds.Count < 3; step++)
        {
            world.Step(97);
        }

        Assert.Equal(3, playTimeAtEnds.Count);
        // TimePlay runs on over all three games, so the entries must add up to its last value,
        // give or take one second a game for whole seconds. If entries held the running time,
        // three games of 100 seconds would add up to 100 + 200 + 300 = 600 and not 300.
        Assert.InRange(recordedSeconds.Sum(), playTimeAtEnds[2] - 3, playTimeAtEnds[2] + 3);
    }

    [Fact]
    public void A_resumed_game_counts_its_lines_pieces_and_combo_on_from_its_record()
    {
        var before = new GameWorld(seed: 3);
        var play = StartScreen(before, StatisticsStore.InMemory(before.Engine.Log));
        AutoplayPilot.Attach(before.Engine, play, AutoplayPace.Fast, 3);
        var totalsAtMove = new Dictionary<int, (int Lines, int Combo)>();
        for (var step = 0; step < 40_000 && StoredMoves(before) < 15; step++)
        {
            before.Step();
            if (play.session.Record is not null)
            {
                totalsAtMove[play.session.PiecesPlaced] = (play.session.LinesCleared, play.session.LongestCombo);
            }
        }

        var after = new GameWorld(seed: 4);
        foreach (var key in SavedKeys)
        {
            after.Preferences.SetString(key, before.Preferences.GetString(key));
        }

        var resumed = StartScreen(after, StatisticsStore.InMemory(after.Engine.Log)).session;
        after.Step();

        Assert.NotNull(resumed.Record);
        Assert.Equal(StoredMoves(before), resumed.PiecesPlaced);
        Assert.True(totalsAtMove[resumed.PiecesPlaced].Lines > 0);
        Assert.Equal(totalsAtMove[resumed.PiecesPlaced], (resumed.LinesCleared, resumed.LongestCombo));
    }

    // The save as it stands after a last drop that was saved: the replayed board, score and offers, and the whole record.
    private static Dictionary<string, string> SavedWhole(Dictionary<string, string> saved, GameRecord record, PieceCatalogue catalogue)
    {
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(saved[GameManager.DataSaveKey]));
        Assert.True(RecordJson.TryRead(json, SaveJsonContext.Default.DataSaveModule, out var module, out var failure), failure);
        var replay = GameReplay.Replay(record, catalogue);
        Assert.True(replay.Verified && replay.GameOver, replay.ToString());
        replay.Board.WriteSaved(module.board, module.boardColor);
        module.currentScore = replay.Score;
        for (var slot = 0; slot < GameSession.SlotCount; slot++)
        {
            var offer = replay.End!.Offers[slot];
            module.startIds[slot] = offer.BlockId;
            module.startBlockColor[slot] = (int)offer.Color;
            module.startBlockVisible[slot] = offer.Available ? 1 : 0;
        }

        return new Dictionary<string, string>
        {
            [GameManager.DataSaveKey] = Convert.ToBase64String(Encoding.UTF8.GetBytes(RecordJson.Write(module, SaveJsonContext.Default.DataSaveModule))),
            [GameSession.GameRecordKey] = Convert.ToBase64String(record.ToBytes()),
            [GameSession.StatisticsKey] = saved[GameSession.StatisticsKey],
        };
    }

    /// <summary>
    /// A missing or unreadable record counts as 0 moves, so a loop waiting for a number of moves
    /// keeps going.
    /// </summary>
    private static int StoredMoves(GameWorld world) =>
        world.Preferences.HasKey(GameSession.GameRecordKey)
            ? GameRecord.Read(Convert.FromBase64String(world.Preferences.GetString(GameSession.GameRecordKey)))?.Moves.Count ?? 0
            : 0;

    private StatisticsStore Open(GameWorld world) => StatisticsStore.Open(folder.FullName, world.Engine.Log, new FixedWallClock(GameWorld.Now));

    private static GameplayControl StartScreen(GameWorld world, StatisticsStore statistics) =>
        PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics }, statistics: statistics);
}
