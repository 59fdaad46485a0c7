/*
 * Drives DiskForcing with a list of write times, one fresh instance per test, and checks which
 * writes it tells the caller to force at once and when it says the remaining ones are due.
 */
using Velmora.Engine.Storage;

namespace Velmora.Tests.Storage;

public sealed class DiskForcingTests
{
    private static readonly DateTimeOffset Start = new(2027, 1, 5, 19, 0, 0, TimeSpan.Zero);

    // Writes at these milliseconds: which are forced at once ('F') or left for later ('-'), and when the rest is due.
    [Theory]
    [InlineData(new[] { 0 }, "F", null)]
    [InlineData(new[] { 0, 10, 500, 999 }, "F---", 1000)]
    [InlineData(new[] { 0, 1000, 1500, 2600 }, "FF-F", null)]
    [InlineData(new[] { 0, 400, 2000 }, "F-F", null)]
    public void A_file_is_forced_at_most_once_a_second_and_what_waits_is_due_when_the_second_is_up(int[] writes, string forced, int? dueAt)
    {
        var forcing = new DiskForcing();

        // One character per write, in order: with 0, 1000, 1500, 2600 the write at exactly 1000 is
        // forced, 1500 waits, and 2600 is forced and clears what was due.
        var seen = string.Concat(writes.Select(at => forcing.TakeWrite(Start.AddMilliseconds(at)) ? 'F' : '-'));

        Assert.Equal(forced, seen);
        Assert.Equal(dueAt is { } due ? Start.AddMilliseconds(due) : null, forcing.DueAt);
    }

    [Fact]
    public void Forcing_what_waits_restarts_the_second_and_leaves_nothing_due()
    {
        var forcing = new DiskForcing();
        forcing.TakeWrite(Start);
        forcing.TakeWrite(Start.AddMilliseconds(300));

        Assert.True(forcing.TakePending(Start.AddMilliseconds(400)));
        Assert.Null(forcing.DueAt);
        Assert.False(forcing.TakePending(Start.AddMilliseconds(450)));
        // The second counts from the forcing at 400, so 1300 is only 900 in and waits until 1400.
        Assert.False(forcing.TakeWrite(Start.AddMilliseconds(1300)));
        Assert.Equal(Start.AddMilliseconds(1400), forcing.DueAt);
    }
}
