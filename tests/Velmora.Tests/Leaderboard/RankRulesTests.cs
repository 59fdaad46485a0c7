/*
 * Checks the rules beneath the leaderboard that need no service: which names are kept, how scores
 * are counted in buckets to find a rank, and how player tokens are issued and parsed.
 */
using Velmora.Leaderboard;

namespace Velmora.Tests.Leaderboard;

public class RankRulesTests
{
    /// <summary>
    /// "seventeen chars!" has exactly 16 characters and fails only for its "!", while
    /// "seventeen_chars_x" has allowed characters but is 17 long.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada Lovelace  ", "Ada Lovelace")]
    [InlineData("x_y-z 0123456789", "x_y-z 0123456789")]
    [InlineData("ab", null)]
    [InlineData("   ab   ", null)]
    [InlineData("seventeen chars!", null)]
    [InlineData("seventeen_chars_x", null)]
    [InlineData("Zoë", null)]
    [InlineData("a<b>", null)]
    [InlineData(null, null)]
    public void Names_are_trimmed_and_hold_3_to_16_allowed_characters(string? typed, string? kept) =>
        Assert.Equal(kept, LeaderboardRules.NormaliseName(typed));

    /// <summary>
    /// The scores lie on both sides of 1,024 and 1,048,576 (1,024 squared), where a mistake at a
    /// bucket's edge would show.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1023L)]
    [InlineData(1024L)]
    [InlineData(1_048_575L)]
    [InlineData(1_048_576L)]
    [InlineData(int.MaxValue)]
    public void The_counted_ranges_above_a_score_cover_every_higher_score_exactly_once(long score)
    {
        var ranges = RankCounts.RangesAbove(score);
        foreach (var higher in new[] { score + 1, score + 1023, score + 1024, score + 1_048_576, (long)int.MaxValue + 1 })
        {
            // Both ends of a range are exclusive. One hit means the score is counted; none would
            // make a rank too good and two too poor.
            var hits = ranges.Count(r => RankCounts.Bucket(r.Level, higher) is var b && b > r.After && b < r.Before);
            Assert.Equal(1, hits);
        }

        foreach (var notHigher in new[] { score, Math.Max(0, score - 1), 0 })
        {
            Assert.DoesNotContain(ranges, r => RankCounts.Bucket(r.Level, notHigher) is var b && b > r.After && b < r.Before);
        }
    }

    [Fact]
    public void A_raised_best_moves_one_count_per_level_and_leaves_shared_buckets_alone()
    {
        Assert.Equal([(0, 0L, 1L), (1, 0L, 1L), (2, 7L, 1L)], RankCounts.Changes(null, 7));
        // 7 and 9 share bucket 0 at levels 0 and 1, so those counts stay; only at level 2 does one
        // count move from 7 to 9.
        Assert.Equal([(2, 7L, -1L), (2, 9L, 1L)], RankCounts.Changes(7, 9));
    }

    [Fact]
    public void Tokens_round_trip_and_malformed_ones_are_refused()
    {
        var (token, salt, hash) = PlayerSecrets.Issue("abc");

        Assert.True(PlayerSecrets.TryParse(token, out var id, out var secret));
        Assert.Equal("abc", id);
        Assert.True(PlayerSecrets.Matches(secret, salt, hash));
        Assert.Equal(43, token.Length - "abc.".Length);
        // In turn: empty, no dot, no id, a secret too short, one too long, and null.
        foreach (var bad in new[] { "", "abc", ".xyz", "abc.short", token + "AAAA", null })
        {
            Assert.False(PlayerSecrets.TryParse(bad, out _, out _));
        }
    }
}
