/*
 * Lets the autoplay bot play on a simulated game world and checks the outcome by its text summary,
 * the log, the saved game and the analytics events. Most tests go through Play, which builds the
 * play screen, runs a number of games without a window and returns the summary. The restart test
 * attaches a pilot itself, because it has to stop at a chosen frame and carry the save into a
 * second world.
 */
using System.Text.RegularExpressions;
using Velmora.Autoplay;
using Velmora.Data;
using Velmora.Services;
using Velmora.Play;
using Velmora.Tests.TestSupport;
using Xunit.Abstractions;

namespace Velmora.Tests.Autoplay;

public class AutoplayGameTests(ITestOutputHelper output)
{
    [Fact]
    public void Plays_the_tutorial_and_whole_games_through_the_pointer_without_breaking_an_invariant()
    {
        var world = new GameWorld(seed: 11);
        var summary = Play(world, games: 3, seed: 11);

        Assert.StartsWith("autoplay: 3 of 3 games, ", summary);
        Assert.EndsWith(", no errors", summary.TrimEnd());
        Assert.True(SavedGame.TryRead(world.Preferences, out var saved) && saved.IsNotToturial);
        Assert.Equal(3, world.Analytics.Events.Count(static e => e.Name == "Score"));
    }

    [Fact]
    public void Through_the_keys_the_bot_plays_the_tutorial_and_the_same_games_as_through_the_pointer()
    {
        var pointer = Play(new GameWorld(seed: 11), games: 2, seed: 11);
        // A second world with the same seed, so that nothing but the kind of input differs between
        // the runs.
        var keys = Play(new GameWorld(seed: 11), games: 2, seed: 11, AutoplayInput.Keys);

        Assert.EndsWith(", no errors", keys.TrimEnd());
        Assert.Equal(WithoutTimes(pointer), WithoutTimes(keys));
    }

    [Fact]
    public void A_seed_replays_the_same_games()
    {
        var first = Play(new GameWorld(seed: 5), games: 1, seed: 5);
        var second = Play(new GameWorld(seed: 5), games: 1, seed: 5);

        // Frame counts and simulated seconds stay in the comparison; a replay has to match in
        // those too.
        Assert.Equal(WithoutWallTime(first), WithoutWallTime(second));
    }

    [Fact]
    public void A_restart_resumes_the_game_of_the_last_save()
    {
        var before = new GameWorld(seed: 3);
        var pilot = AutoplayPilot.Attach(before.Engine, StartScreen(before), AutoplayPace.Fast, 3);

        // Well past the tutorial, then cut off at a frame that falls in the middle of a move.
        before.Step(4001);
        Assert.True(pilot.Report.Moves > 10, $"only {pilot.Report.Moves} moves");
        Assert.True(SavedGame.TryRead(before.Preferences, out var lastSave));
        // With a score of zero, the resumed game could not be told from a new one by its score.
        Assert.NotEqual(0, lastSave.currentScore);

        // The new world has another seed and receives just the save string, so what it resumes can
        // come from nowhere else.
        var after = new GameWorld(seed: 4);
        after.Preferences.SetString(GameManager.DataSaveKey, before.Preferences.GetString(GameManager.DataSaveKey));
        var resumed = AutoplayPilot.Attach(after.Engine, StartScreen(after), AutoplayPace.Fast, 4);
        after.Step(400);

        Assert.Contains($"autoplay resumed {SavedGame.Fingerprint(lastSave)} score {lastSave.currentScore}", after.LogLines.Lines);
        // Neither a new game nor a repaired save may stand in for the resumed one.
        Assert.DoesNotContain(after.LogLines.Lines, static line => line == " tao moi data" || line.StartsWith("saved game repaired", StringComparison.Ordinal));
        Assert.True(resumed.Report.Moves > 0);
        Assert.Empty(resumed.Report.Errors);
    }

    // The keys take their own number of frames to walk a piece; the moves and scores are the same.
    private static string WithoutTimes(string summary) => Regex.Replace(summary, @"[0-9]+ frames, [0-9.]+ s simulated, [0-9.]+ s wall", "");

    private static string WithoutWallTime(string summary) => Regex.Replace(summary, @"[0-9.]+ s wall", "");

    /// <summary>
    /// Hands the world's own analytics to the screen, which is what lets a test count the events of
    /// the games.
    /// </summary>
    private static GameplayControl StartScreen(GameWorld world)
    {
        return PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics });
    }

    /// <summary>
    /// Returns the summary as written, with its line end, so callers trim it before they test how
    /// it ends. The summary and the first 20 error lines also go to the test output, to explain a
    /// failed run.
    /// </summary>
    private string Play(GameWorld world, int games, int seed, AutoplayInput input = AutoplayInput.Pointer)
    {
        var play = StartScreen(world);
        var summary = new StringWriter();
        HeadlessAutoplay.Run(world.Host, play, games, seed, summary, input);
        output.WriteLine(summary.ToString());
        foreach (var line in world.LogLines.Lines.Where(static l => l.StartsWith("ERROR", StringComparison.Ordinal)).Take(20))
        {
            output.WriteLine(line);
        }

        return summary.ToString();
    }
}
