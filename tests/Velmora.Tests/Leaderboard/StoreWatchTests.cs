using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Velmora.Server;

namespace Velmora.Tests.Leaderboard;

/// <summary>The store's failures in the log: one line when it fails, one when it is back, none per request between.</summary>
public class StoreWatchTests
{
    [Fact]
    public void A_store_that_fails_some_requests_stays_down_until_failures_stop_for_the_quiet_period()
    {
        var lines = new ConcurrentQueue<string>();
        using var logs = LoggerFactory.Create(b => b.AddProvider(new LineLogger(lines)));
        var clock = new SteppedClock();
        var watch = new StoreWatch(logs.CreateLogger<StoreWatch>(), clock);

        // A full disk: writes fail, reads between them are answered.
        for (var i = 0; i < 5; i++)
        {
            watch.Failed(new TimeoutException("disk full"));
            clock.Step(StoreWatch.QuietPeriod / 5);
            watch.Answered();
        }

        Assert.True(watch.IsDown);
        clock.Step(StoreWatch.QuietPeriod);
        watch.Answered();
        watch.Answered();

        Assert.False(watch.IsDown);
        Assert.Equal(
            ["Error: store failed: TimeoutException: disk full", "Warning: store back after 2.0 s; 5 requests refused meanwhile"],
            lines);
    }

    private sealed class SteppedClock : TimeProvider
    {
        private long ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => ticks;

        public void Step(TimeSpan by) => ticks += by.Ticks;
    }
}
