/*
 * Plays one seeded game with reduced motion off and again with it on, and requires the same game
 * both times. PlayOneGame builds a fresh world for each run and adds a PlayTrace, which notes
 * every change of state with its frame number while the autoplay runs. The test then compares the
 * traces, the summaries and the burst counts.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Autoplay;
using Velmora.Data;
using Velmora.Engine.Scenes;
using Velmora.Play;
using Velmora.Services;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Autoplay;

public class ReducedMotionTests
{
    // A whole game from one seed: every frame at which the score, the board, the cells still
    // clearing, the offers or the game's end changed, with what they became.
    [Theory]
    [InlineData(5)]
    [InlineData(23)]
    public void One_seed_plays_the_same_game_frame_for_frame_with_reduced_motion_on_and_off(int seed)
    {
        var (normalTrace, normalSummary, normalBursts) = PlayOneGame(seed, reducedMotion: false);
        var (reducedTrace, reducedSummary, reducedBursts) = PlayOneGame(seed, reducedMotion: true);

        // A game that stalled or barely began could match itself too, so the trace must reach the
        // end and hold enough changes.
        Assert.Contains("game over", normalTrace[^1], StringComparison.Ordinal);
        Assert.True(normalTrace.Count > 50, $"only {normalTrace.Count} changes");
        Assert.Equal(normalTrace, reducedTrace);
        Assert.Equal(WithoutWallTime(normalSummary), WithoutWallTime(reducedSummary));
        // Bursts in the normal run show that the setting makes a difference; otherwise the zero
        // below would prove nothing.
        Assert.True(normalBursts > 0);
        Assert.Equal(0, reducedBursts);
    }

    private static (List<string> Trace, string Summary, int Bursts) PlayOneGame(int seed, bool reducedMotion)
    {
        var world = new GameWorld(seed);
        var settings = PlayerSettingsStore.InMemory(new PlayerSettings { ReducedMotion = reducedMotion });
        var play = PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics }, playerSettings: settings);
        var trace = world.Engine.Scene.Create("Trace").AddComponent(new PlayTrace { Play = play });
        var summary = new StringWriter();
        HeadlessAutoplay.Run(world.Host, play, 1, seed, summary);
        return (trace.Changes, summary.ToString(), trace.Bursts);
    }

    /// <summary>
    /// Elapsed time differs between equal games, so text such as "1.25 s wall" is cut out.
    /// </summary>
    private static string WithoutWallTime(string summary) => Regex.Replace(summary, @"[0-9.]+ s wall", "");

    private sealed class PlayTrace : Component
    {
        private readonly List<BreakBurst> bursts = [];
        private string last = "";

        public GameplayControl Play { get; init; } = null!;

        public List<string> Changes { get; } = [];

        /// <summary>Bursts seen alive, summed over the frames.</summary>
        public int Bursts { get; private set; }

        protected override void OnLateUpdate()
        {
            var session = Play.session;
            // A used offer leaves a dash in its slot, so "3,-,7" and "3,7,-" are different states.
            var offers = string.Join(",", session.Offers.Select(static o => o.Available ? o.BlockId.ToString(CultureInfo.InvariantCulture) : "-"));
            var state = string.Create(CultureInfo.InvariantCulture, $"score {session.Score} board {session.Board.Occupied:x16} clearing {session.ClearingCells:x16} offers {offers}{(Play.IsFailed ? " game over" : "")}");
            if (state != last)
            {
                // The frame number stays out of state, where it would make every frame a change.
                Changes.Add(string.Create(CultureInfo.InvariantCulture, $"frame {Engine.Clock.Frame}: {state}"));
                last = state;
            }

            Engine.Scene.FindAll(bursts);
            // A burst alive for ten frames adds ten.
            Bursts += bursts.Count;
        }
    }
}
