/*
 * Checks the rules for names, rank counting and player tokens by calling their static methods with
 * plain values, with no server, store or shared state. NormaliseName returns the name as it is
 * kept, or null for a refusal, and composes marks and jamo before it measures. RankCounts puts
 * scores into buckets on several levels, so that the players above a score can be counted from a
 * few ranges. PlayerSecrets issues a token and later checks its secret against the salt and hash.
 */
using Velmora.Leaderboard;

namespace Velmora.Tests.Leaderboard;

public class RankRulesTests
{
    /// <summary>
    /// Each refused case should fail for one reason. "seventeen chars!" has 16 characters and fails
    /// on the "!", while "seventeen_chars_x" has 17 and fails on length. Length is counted after
    /// composing: seven jamo become the three characters of "각나다", and か with its mark becomes one
    /// が, two columns wide and so too short. An ideographic space is kept as a plain one, and a
    /// lone surrogate gives null, not an exception.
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
    [InlineData("さくら", "さくら")]
    [InlineData("ジョン・スミス", "ジョン・スミス")]
    [InlineData("김민수", "김민수")]
    [InlineData("한글이름열여섯글자까지만허용해요", "한글이름열여섯글자까지만허용해요")]
    [InlineData("한글이름열여섯글자까지만허용해요요", null)]
    [InlineData("\u1100\u1161\u11A8\u1102\u1161\u1103\u1161", "각나다")]
    [InlineData("\u304B\u3099\u304D\u304F", "がきく")]
    [InlineData("たろう\u3000やまだ", "たろう やまだ")]
    [InlineData("ㄱㄴㄷ", null)]
    [InlineData("\u304B\u3099", null)]
    [InlineData("Ada\u200Bx", null)]
    [InlineData("Ada\u202Ex", null)]
    [InlineData("Ada\u200Dx", null)]
    [InlineData("Ada\u0000x", null)]
    [InlineData("\uFEFFAda", null)]
    [InlineData("Ａｄａ", null)]
    [InlineData("ｻｸﾗ", null)]
    [InlineData("山田太郎", "山田太郎")]
    [InlineData("佐々木", "佐々木")]
    [InlineData("龘龘龘", null)]
    [InlineData("山田\uF900", null)]
    [InlineData("Ada\uD800", null)]
    public void Names_are_trimmed_and_hold_up_to_16_allowed_characters(string? typed, string? kept) =>
        Assert.Equal(kept, LeaderboardRules.NormaliseName(typed));

    // Kana, kanji and Hangul are drawn two columns wide, so two of them make a name; the most
    // characters stay 16 whatever their width. Widths are counted after trimming and composing.
    [Theory]
    [InlineData("山田", "山田")]
    [InlineData("민수", "민수")]
    [InlineData("ゆき", "ゆき")]
    [InlineData("A山", "A山")]
    [InlineData("a b", "a b")]
    [InlineData("山", null)]
    [InlineData("민", null)]
    [InlineData("ab", null)]
    [InlineData(" 山 ", null)]
    [InlineData("山　　", null)]
    [InlineData("가", null)]
    [InlineData("가나", "가나")]
    [InlineData("が", null)]
    [InlineData("がき", "がき")]
    [InlineData("山田太郎山田太郎山田太郎山田太郎", "山田太郎山田太郎山田太郎山田太郎")]
    [InlineData("山田太郎山田太郎山田太郎山田太郎山", null)]
    [InlineData("山田 abcdefghijklm", "山田 abcdefghijklm")]
    [InlineData("山田 abcdefghijklmn", null)]
    public void Names_are_at_least_3_columns_wide_where_kana_kanji_and_Hangul_take_two(string typed, string? kept) =>
        Assert.Equal(kept, LeaderboardRules.NormaliseName(typed));

    // What NFC makes of each kind of mark after a kana or jamo: composed where a character exists, left apart otherwise.
    [Theory]
    [InlineData("\u304B\u3099\u3064\u3099\u306F\u309A\u30DB\u309A", "がづぱポ")]
    [InlineData("\u3046\u3099\u30A6\u3099\u30EF\u3099\u30F2\u3099\u309D\u3099\u30FD\u3099", "ゔヴヷヺゞヾ")]
    [InlineData("\u3042\u3099\u304B\u309A\u3063\u3099", "\u3042\u3099\u304B\u309A\u3063\u3099")]
    [InlineData("\u1112\u1161\u11AB\u1100\u1173\u11AF", "한글")]
    [InlineData("\uAC01\u11A8", "\uAC01\u11A8")]
    [InlineData("\u1100\u11A8", "\u1100\u11A8")]
    public void Kana_and_jamo_compose_as_NFC_composes_them(string typed, string composed) =>
        Assert.Equal(composed, LeaderboardRules.Composed(typed));

    // Kana and Hangul have no case, so only ASCII letters fold: "さくら" and "サクラ" are two players.
    [Theory]
    [InlineData("Ada", "ADA", true)]
    [InlineData("さくら", "サクラ", false)]
    [InlineData("김민수", "김민수", true)]
    public void Names_match_without_regard_to_case_only(string one, string other, bool same) =>
        Assert.Equal(same, LeaderboardRules.NameKey(one) == LeaderboardRules.NameKey(other));

    /// <summary>
    /// The scores lie on both sides of 1,024 and 1,048,576, where a score passes into another
    /// bucket, and at the largest int.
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
        // The values are long, so going above int.MaxValue does not overflow; the cast has to come
        // before the + 1 for the same reason.
        foreach (var higher in new[] { score + 1, score + 1023, score + 1024, score + 1_048_576, (long)int.MaxValue + 1 })
        {
            // The pattern "is var b" matches any value and only names the bucket so both bounds
            // can be tested. After and Before are themselves outside the range. No hit would leave
            // a better player out of the rank, and two would count that player twice.
            var hits = ranges.Count(r => RankCounts.Bucket(r.Level, higher) is var b && b > r.After && b < r.Before);
            Assert.Equal(1, hits);
        }

        // The score itself is included, so players level with it are not counted as above it.
        // Math.Max keeps the lower neighbour of 0 at 0.
        foreach (var notHigher in new[] { score, Math.Max(0, score - 1), 0 })
        {
            Assert.DoesNotContain(ranges, r => RankCounts.Bucket(r.Level, notHigher) is var b && b > r.After && b < r.Before);
        }
    }

    [Fact]
    public void A_raised_best_moves_one_count_per_level_and_leaves_shared_buckets_alone()
    {
        // Entries are level, bucket and change. A first best has nothing to take away, so it adds
        // one on each of the three levels.
        Assert.Equal([(0, 0L, 1L), (1, 0L, 1L), (2, 7L, 1L)], RankCounts.Changes(null, 7));
        // On levels 0 and 1 both 7 and 9 fall in bucket 0, where -1 and +1 would cancel out, so
        // only level 2 changes.
        Assert.Equal([(2, 7L, -1L), (2, 9L, 1L)], RankCounts.Changes(7, 9));
    }

    [Fact]
    public void Tokens_round_trip_and_malformed_ones_are_refused()
    {
        // The token is the id, a dot and the secret. Matching needs only the secret, the salt and
        // the hash, not the token as issued.
        var (token, salt, hash) = PlayerSecrets.Issue("abc");

        Assert.True(PlayerSecrets.TryParse(token, out var id, out var secret));
        Assert.Equal("abc", id);
        Assert.True(PlayerSecrets.Matches(secret, salt, hash));
        Assert.Equal(43, token.Length - "abc.".Length);
        // In order: empty, no dot, no id, a secret too short, a secret four characters too long,
        // and null. Parsing answers false for each and does not throw.
        foreach (var bad in new[] { "", "abc", ".xyz", "abc.short", token + "AAAA", null })
        {
            Assert.False(PlayerSecrets.TryParse(bad, out _, out _));
        }
    }
}
