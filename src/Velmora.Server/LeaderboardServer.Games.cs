using System.Threading.RateLimiting;
using Velmora.Leaderboard;

namespace Velmora.Server;

/// <summary>
/// Games dealt by the server: "POST boards/{board}/games" issues the signed-in player a game of
/// their own, "POST boards/{board}/daily" a game of the day's challenge. Both are limited as reports are.
/// Reads take "period" (all, week or day) and "day" (YYYY-MM-DD, today when left out).
/// </summary>
public static partial class LeaderboardServer
{
    private static void MapGames(RouteGroupBuilder v1)
    {
        v1.MapPost("/boards/{board}/games", (string board, HttpContext context, LeaderboardService service, PlayerReportLimiter limiter, CancellationToken cancellation) =>
            IssueAsync(board, daily: false, context, service, limiter, cancellation)).RequireRateLimiting(ServiceHosting.ReportPolicy);

        v1.MapPost("/boards/{board}/daily", (string board, HttpContext context, LeaderboardService service, PlayerReportLimiter limiter, CancellationToken cancellation) =>
            IssueAsync(board, daily: true, context, service, limiter, cancellation)).RequireRateLimiting(ServiceHosting.ReportPolicy);
    }

    private static async Task<GameReply> IssueAsync(string board, bool daily, HttpContext context, LeaderboardService service, PlayerReportLimiter limiter, CancellationToken cancellation)
    {
        var player = await service.AuthenticateAsync(BearerToken(context.Request), cancellation).ConfigureAwait(false);
        using var lease = limiter.Acquire(player.Id);
        return lease.IsAcquired
            ? await service.IssueGameAsync(player, board, daily, cancellation).ConfigureAwait(false)
            : throw Limited(lease, context, "too many games");
    }

    // A player past their allowance is told when to try again, where the limiter knows.
    private static LeaderboardException Limited(RateLimitLease lease, HttpContext context, string message)
    {
        if (lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
        {
            ServiceHosting.SetRetryAfter(context.Response, wait);
        }

        return new LeaderboardException(LeaderboardError.RateLimited, message);
    }

    /// <summary>The period a read's "period" option names: all time when it is left out.</summary>
    public static BoardPeriod PeriodOf(string? period) =>
        BoardPeriods.ParsePeriod(period) ?? throw new LeaderboardException(LeaderboardError.BadRequest, "period is \"all\", \"week\" or \"day\"");

    /// <summary>The day a read's "day" option names, YYYY-MM-DD; null (today) when it is left out.</summary>
    public static DateOnly? DayOf(string? day) =>
        day is null ? null : BoardPeriods.ParseDay(day) ?? throw new LeaderboardException(LeaderboardError.BadRequest, "day is YYYY-MM-DD");
}
