/*
 * Checks what becomes of a game in progress when its stored preferences are carried into a second
 * world. KilledInARecordedGame lets the bot play until the stored record is long enough,
 * ResumedWorld copies the chosen keys into a new world, and StartScreen builds the play screen
 * over them, so the keys must be in place before the screen is built. One test expects the resumed
 * game to end with a record that replays to its score. The other expects play to go on without a
 * record.
 */
using Velmora.Autoplay;
using Velmora.Board;
using Velmora.Data;
using Velmora.Play;
using Velmora.Services;
using Velmora.Session;
using Velmora.Tests.TestSupport;
using Velmora.Turns;

namespace Velmora.Tests.Replay;

public class ResumedRecordTests
{
    [Fact]
    public void A_game_resumed_after_a_kill_keeps_a_record_that_replays()
    {
        var (before, _) = KilledInARecordedGame();
        var movesAtKill = StoredRecord(before)!.Moves.Count;

        var after = ResumedWorld(before, GameManager.DataSaveKey, GameSession.GameRecordKey);
        var resumed = StartScreen(after);
        var ended = new List<GameRecord>();
        resumed.session.GameRecorded += ended.Add;
        var pilot = AutoplayPilot.Attach(after.Engine, resumed, AutoplayPace.Fast, 4);
        after.Step();
        Assert.NotNull(resumed.session.Record);
        // The bound turns a game that does not end into a failed Assert.Single instead of a hang.
        for (var step = 0; step < 200 && ended.Count == 0; step++)
        {
            after.Step(100);
        }

        var record = Assert.Single(ended);
        // More moves than at the kill shows that the stored record was carried on, not merely
        // kept.
        Assert.True(record.Moves.Count > movesAtKill);
        var replay = GameReplay.Replay(record, resumed.game.Catalogue);
        Assert.True(replay.Verified, replay.ToString());
        Assert.Equal(resumed.session.Score, replay.Score);
        Assert.Empty(pilot.Report.Errors);
    }

    [Theory]
    [InlineData("a save made before games were recorded")]
    [InlineData("a record that does not match the save")]
    [InlineData("a record of garbage")]
    public void A_game_that_cannot_be_verified_is_unrecorded_and_plays_on(string save)
    {
        var (before, killed) = KilledInARecordedGame();
        // Matches two of the three cases: both raise the score and copy the record key. The third
        // passes null, which ResumedWorld leaves out.
        if (save.StartsWith("a record", StringComparison.Ordinal))
        {
            // The saved score no longer agrees with the moves, as after a repair.
            killed.game.dataSave.currentScore++;
            killed.game.Save();
        }

        var after = ResumedWorld(before, GameManager.DataSaveKey, save.StartsWith("a record", StringComparison.Ordinal) ? GameSession.GameRecordKey : null);
        var garbage = save == "a record of garbage";
        if (garbage)
        {
            // Replaces the copied record before the screen reads it. The text is 21 characters
            // long, the length the log line below must name.
            after.Preferences.SetString(GameSession.GameRecordKey, "VkdSMQ==#not a record");
        }

        var resumed = StartScreen(after);
        var pilot = AutoplayPilot.Attach(after.Engine, resumed, AutoplayPace.Fast, 4);
        after.Step(400);

        Assert.Null(resumed.session.Record);
        Assert.True(pilot.Report.Moves > 0);
        Assert.Empty(pilot.Report.Errors);
        Assert.Equal(garbage ? 1 : 0, after.LogLines.Lines.Count(static line => line.Contains("gameRecord of 21 characters is not a game record: dropped", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Null when the key is absent and also when Read gives no record for the stored bytes.
    /// </summary>
    private static GameRecord? StoredRecord(GameWorld world) =>
        world.Preferences.HasKey(GameSession.GameRecordKey)
            ? GameRecord.Read(Convert.FromBase64String(world.Preferences.GetString(GameSession.GameRecordKey)))
            : null;

    // The game after the tutorial goes on from its last layout and is not recorded; the next one is.
    private static (GameWorld World, GameplayControl Play) KilledInARecordedGame()
    {
        var world = new GameWorld(seed: 3);
        var play = StartScreen(world);
        AutoplayPilot.Attach(world.Engine, play, AutoplayPace.Fast, 3);
        // The pattern also holds for null, so the loop goes on while no record is stored and stops
        // at eleven moves or more.
        for (var step = 0; step < 400 && StoredRecord(world) is not { Moves.Count: > 10 }; step++)
        {
            world.Step(97);
        }

        Assert.True(StoredRecord(world) is { Moves.Count: > 10 });
        return (world, play);
    }

    private static GameWorld ResumedWorld(GameWorld from, params string?[] keys)
    {
        var world = new GameWorld(seed: 4);
        foreach (var key in keys.OfType<string>())
        {
            world.Preferences.SetString(key, from.Preferences.GetString(key));
        }

        return world;
    }

    private static GameplayControl StartScreen(GameWorld world) =>
        PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics });
}
