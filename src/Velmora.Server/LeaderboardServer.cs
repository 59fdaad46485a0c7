using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Json;
using Velmora.Leaderboard;
using Velmora.Platform;
using Velmora.Turns;

namespace Velmora.Server;

/// <summary>
/// The leaderboard service over HTTP, version 1: sign-in, report, the player-centred window and
/// the top rows, as JSON. Reports carry the player's token as a bearer token and are limited per
/// player and per address; a report's game record is replayed with the rules the server keeps.
/// Reads rank verified scores unless asked for all ("scores=all"). Every refusal answers with a
/// status and a short message.
/// </summary>
public static partial class LeaderboardServer
{
    /// <summary>
    /// Builds the server from <paramref name="args"/> and its configuration; <paramref name="configure"/>
    /// may change the settings and <paramref name="logging"/> where the log goes.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<ServerSettings>? configure = null, Action<ILoggingBuilder>? logging = null)
    {
        // Its settings file sits beside the program, wherever it is started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        configure?.Invoke(settings);
        builder.WebHost.UseUrls(settings.Urls);
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 8 * 1024;
        });
        builder.Services.Configure<JsonOptions>(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, LeaderboardJsonContext.Default));
        builder.Services.Configure<RouteHandlerOptions>(routes => routes.ThrowOnBadRequest = true);
        ServiceHosting.Configure(builder, settings);

        var store = ServiceHosting.CreateStore(settings);
        var rules = KeptRules.OfThisLibrary(RulesLog());
        var verifier = new RecordVerifier(rules, TimeSpan.FromMilliseconds(settings.ReplayTimeLimitMilliseconds));
        builder.Services.AddSingleton(store);
        var issuing = new GameIssuing(TimeSpan.FromMinutes(Math.Max(1, settings.GameLifetimeMinutes)), Math.Max(1, settings.OpenGamesPerPlayer));
        builder.Services.AddSingleton(new LeaderboardService(store, settings.Boards, verifier, issuing, settings.Clock));
        builder.Services.AddSingleton(new PlayerReportLimiter(settings.ReportsPerPlayerPerMinute));

        var app = builder.Build();
        await ServiceHosting.StartStoreAsync(store, settings, app.Logger, TimeProvider.System).ConfigureAwait(false);
        app.Logger.LogInformation("replays records of rules versions {Versions}", string.Join(", ", rules.Versions.Select(static v => v.ToString("x8", CultureInfo.InvariantCulture))));
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        ServiceHosting.UseOuter(app);
        app.Use(RefusalsAsync);
        ServiceHosting.UseInner(app);
        app.UseRateLimiter();
        var v1 = app.MapGroup("/v1");
        MapVersion1(v1);
        MapGames(v1);
        return app;
    }

    private static void MapVersion1(RouteGroupBuilder v1)
    {
        v1.MapPost("/sign-in", (SignInRequest request, LeaderboardService service, CancellationToken cancellation) =>
            service.SignInAsync(request, cancellation));

        v1.MapPost("/boards/{board}/scores", async (string board, ReportRequest request, HttpContext context, LeaderboardService service, PlayerReportLimiter limiter, CancellationToken cancellation) =>
        {
            var player = await service.AuthenticateAsync(BearerToken(context.Request), cancellation).ConfigureAwait(false);
            using var lease = limiter.Acquire(player.Id);
            if (!lease.IsAcquired)
            {
                throw Limited(lease, context, "too many reports");
            }

            try
            {
                return await service.ReportAsync(player, board, request, cancellation).ConfigureAwait(false);
            }
            catch (LeaderboardException refusal) when (refusal.Error is LeaderboardError.BadRecord or LeaderboardError.UnknownRules)
            {
                // The player's id, never the token.
                context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(LeaderboardServer))
                    .LogWarning("report of {Score} by player {Player} on {Board} refused: {Reason}", request.Score, player.Id, board, refusal.Message);
                throw;
            }
        }).RequireRateLimiting(ServiceHosting.ReportPolicy);

        v1.MapGet("/boards/{board}/window", (string board, string player, int? rows, string? scores, string? period, string? day, LeaderboardService service, CancellationToken cancellation) =>
            service.ReadWindowAsync(board, PeriodOf(period), DayOf(day), player, rows ?? 50, ListOf(scores), cancellation));

        v1.MapGet("/boards/{board}/top", (string board, int? rows, string? scores, string? period, string? day, LeaderboardService service, CancellationToken cancellation) =>
            service.ReadTopAsync(board, PeriodOf(period), DayOf(day), rows ?? 50, ListOf(scores), cancellation));
    }

    /// <summary>The list a read's "scores" option names: verified scores when it is left out.</summary>
    public static ScoreList ListOf(string? scores) => scores switch
    {
        null or "verified" => ScoreList.Verified,
        "all" => ScoreList.All,
        _ => throw new LeaderboardException(LeaderboardError.BadRequest, "scores is \"verified\" or \"all\""),
    };

    /// <summary>The status each refusal answers with.</summary>
    public static HttpStatusCode StatusOf(LeaderboardError error) => error switch
    {
        LeaderboardError.BadCredentials => HttpStatusCode.Unauthorized,
        LeaderboardError.UnknownBoard => HttpStatusCode.NotFound,
        LeaderboardError.NameTaken => HttpStatusCode.Conflict,
        LeaderboardError.RateLimited => HttpStatusCode.TooManyRequests,
        LeaderboardError.Unavailable => HttpStatusCode.ServiceUnavailable,
        LeaderboardError.BadRecord or LeaderboardError.UnknownRules => HttpStatusCode.UnprocessableEntity,
        _ => HttpStatusCode.BadRequest,
    };

    private static string? BearerToken(HttpRequest request)
    {
        const string Scheme = "Bearer ";
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith(Scheme, StringComparison.Ordinal) ? header[Scheme.Length..].Trim() : null;
    }

    // Refusals become a status and a short message; anything unexpected is logged here and answered without detail.
    private static async Task RefusalsAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (LeaderboardException refusal)
        {
            await WriteErrorAsync(context, StatusOf(refusal.Error), refusal.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException bad)
        {
            await WriteErrorAsync(context, (HttpStatusCode)bad.StatusCode,
                bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? "body too large" : "bad request").ConfigureAwait(false);
        }
        catch (Exception error) when (!context.RequestAborted.IsCancellationRequested)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(LeaderboardServer)).LogError(error, "request failed");
            await WriteErrorAsync(context, HttpStatusCode.InternalServerError, "server error").ConfigureAwait(false);
        }
    }

    /// <summary>Answers <paramref name="status"/> with the error JSON; a Retry-After already set is kept.</summary>
    internal static async Task WriteErrorAsync(HttpContext context, HttpStatusCode status, string message)
    {
        if (context.Response.HasStarted)
        {
            return;
        }

        var retryAfter = context.Response.Headers.RetryAfter;
        context.Response.Clear();
        context.Response.Headers.RetryAfter = retryAfter;
        context.Response.StatusCode = (int)status;
        await context.Response.WriteAsJsonAsync(new ErrorReply(message), LeaderboardJsonContext.Default.ErrorReply).ConfigureAwait(false);
    }

    // The catalogue files are part of the server: a line about them is a fault of the build, worth the log.
    private static Log RulesLog()
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        return log;
    }

    /// <summary>Reports allowed per signed-in player; counted after the token is checked, so no one can spend another player's allowance.</summary>
    public sealed class PlayerReportLimiter(int perMinute) : IDisposable
    {
        private readonly PartitionedRateLimiter<string> limiter =
            PartitionedRateLimiter.Create<string, string>(player => RateLimitPartition.GetFixedWindowLimiter(player, _ => ServiceHosting.PerMinute(perMinute)));

        public RateLimitLease Acquire(string playerId) => limiter.AttemptAcquire(playerId);

        public void Dispose() => limiter.Dispose();
    }
}
