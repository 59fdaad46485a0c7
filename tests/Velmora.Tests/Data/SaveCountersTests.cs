/*
 * Checks the counters that grow from a saved value: stars, collected from star points, and the
 * score, raised by clearing a row. Each test sets the saved count on a board from BoardFixture,
 * triggers the addition through the session and compares the result with int.MaxValue where the
 * sum would pass it.
 */
using Velmora.Tests.TestSupport;
using static Velmora.Tests.TestSupport.TestPieces;

namespace Velmora.Tests.Data;

// An edited save can hold any 32-bit count: adding to it stops at the largest, never wraps negative.
public class SaveCountersTests
{
    /// <summary>
    /// The first row lacks just its cell at x = 7, so a single-cell piece there completes it.
    /// </summary>
    private static readonly string[] RowOneShort =
    [
        "#######.",
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
    ];

    [Theory]
    [InlineData(5, 250, 7)]
    [InlineData(int.MaxValue - 1, 250, int.MaxValue)]
    [InlineData(int.MaxValue, 100, int.MaxValue)]
    public void Stars_collected_onto_the_saved_count_stop_at_the_largest(int saved, int starPoints, int stars)
    {
        var board = BoardFixture.FromRows(RowOneShort);
        board.Record.Star = saved;
        board.Control.session.StarPoints = starPoints;

        // Each 100 points make a star and the rest stays: 250 points on 5 stars give 7 and leave
        // 50. The points are used up even when the count is already full.
        Assert.Equal(stars, board.Control.session.CollectStars());
        Assert.Equal(stars, board.Record.Star);
        Assert.Equal(starPoints % 100, board.Control.session.StarPoints);
    }

    [Theory]
    [InlineData(100, 100 + 1 + 10)]
    [InlineData(int.MaxValue - 5, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_clear_on_top_of_the_saved_score_stops_at_the_largest(int saved, int score)
    {
        var board = BoardFixture.FromRows(RowOneShort);
        var session = board.Control.session;
        session.Score = saved;

        // The drop is worth 11 points here, so a score of int.MaxValue - 5 would overflow without
        // the limit.
        board.Drop(OneCell, 7, 0);

        Assert.Equal(score, session.Score);
    }
}
