using System.Data.Common;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Globalization;
using System.Net;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;
using Velmora.Leaderboard;

namespace Velmora.Server;

/// <summary>
/// What the server needs to face the internet: connection and timeout limits, rate limits on
/// every endpoint, forwarded headers from known proxies only, HTTPS through Kestrel's certificate
/// settings, health endpoints, a store that is waited for at start and whose failures answer 503,
/// and a log that says what happened without a line per refused request. Middleware runs in this
/// order: forwarded headers, <see cref="UseOuter"/> (access log, error JSON for bodiless refusals),
/// the server's refusals, <see cref="UseInner"/> (store failures), the rate limiter, the endpoints.
/// </summary>
public static class ServiceHosting
{
    public const string ReportPolicy = "reports";

    /// <summary>What a client is told to wait when the store is down.</summary>
    public const int StoreRetryAfterSeconds = 5;

    // Files the process needs besides its connections: the runtime's own, the log, the store's.
    private const int ReservedFiles = 64;

    public static void Configure(WebApplicationBuilder builder, ServerSettings settings)
    {
        var fileLimit = FileLimit();
        var connections = ConnectionLimit(settings, fileLimit);
        builder.Services.AddSingleton(new StartNotes(fileLimit, connections, settings.MaxConnections));
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxConcurrentConnections = connections;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.HeadersTimeoutSeconds);
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(settings.BodyGraceSeconds));

            // Over HTTP/2 one connection carries many requests at once; a game asks one thing at a time.
            kestrel.Limits.Http2.MaxStreamsPerConnection = 8;
        });

        // Each connection refused past the limit is counted in the periodic line instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<StoreWatch>();
        builder.Services.AddSingleton<RefusalTally>();
        builder.Services.AddHostedService<RefusalSummary>();
        builder.Services.AddSingleton(settings);

        builder.Services.Configure<JsonOptions>(json =>
        {
            // A score is an integer JSON number and must be given: "1200" and a missing score are refused.
            json.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            json.SerializerOptions.TypeInfoResolverChain.Insert(0, LeaderboardJsonContext.Default.WithAddedModifier(RequireScore));
        });

        builder.Services.AddRateLimiter(limits =>
        {
            limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context => LimitOf(context.Request, settings) is { } limit
                ? RateLimitPartition.GetFixedWindowLimiter(limit.Name + " " + ClientAddress(context), _ => PerMinute(limit.PerMinute))
                : RateLimitPartition.GetNoLimiter(""));
            limits.AddPolicy(ReportPolicy, context => RateLimitPartition.GetFixedWindowLimiter(ClientAddress(context), _ => PerMinute(settings.ReportsPerAddressPerMinute)));
            limits.OnRejected = (rejected, cancellation) =>
            {
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                {
                    SetRetryAfter(rejected.HttpContext.Response, wait);
                }

                var what = LimitOf(rejected.HttpContext.Request, settings)?.Name ?? ReportPolicy;
                return new ValueTask(LeaderboardServer.WriteErrorAsync(rejected.HttpContext, HttpStatusCode.TooManyRequests, "too many " + what));
            };
        });

        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: [StoreHealthCheck.Tag], timeout: TimeSpan.FromMilliseconds(settings.ReadyTimeoutMilliseconds));

        if (settings.KnownProxies.Length + settings.KnownNetworks.Length > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;

                // Only the proxies named here; none is trusted by default, loopback included. Entries
                // are read from the nearest proxy back while each one came from a trusted address.
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                forwarded.ForwardLimit = null;
                foreach (var proxy in settings.KnownProxies)
                {
                    forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
                }

                foreach (var network in settings.KnownNetworks)
                {
                    forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(network));
                }
            });
        }
    }

    /// <summary>The store the settings name; a PostgreSQL pool holds at most <see cref="ServerSettings.PostgresPoolSize"/> connections.</summary>
    public static ILeaderboardStore CreateStore(ServerSettings settings) => settings.PostgresConnection.Length > 0
        ? new PostgresLeaderboardStore(new NpgsqlConnectionStringBuilder(settings.PostgresConnection) { MaxPoolSize = settings.PostgresPoolSize }.ToString())
        : new SqliteLeaderboardStore(settings.SqlitePath);

    /// <summary>
    /// Makes the store ready, trying again with a pause that doubles up to 8 s, one line a try,
    /// for <see cref="ServerSettings.StoreStartSeconds"/>; then gives up with <see cref="ServerStartException"/>.
    /// </summary>
    public static async Task StartStoreAsync(ILeaderboardStore store, ServerSettings settings, ILogger logger, TimeProvider time)
    {
        var started = time.GetTimestamp();
        var pause = TimeSpan.FromMilliseconds(500);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await store.InitialiseAsync(CancellationToken.None).ConfigureAwait(false);
                return;
            }
            catch (Exception error) when (StoreWatch.IsStoreFailure(error))
            {
                var waited = time.GetElapsedTime(started);
                if (waited + pause > TimeSpan.FromSeconds(settings.StoreStartSeconds))
                {
                    logger.LogError("store not ready after {Tries} tries in {Seconds:F0} s, giving up: {Reason}", attempt, waited.TotalSeconds, StoreWatch.Describe(error));
                    throw new ServerStartException("store not ready: " + StoreWatch.Describe(error));
                }

                logger.LogWarning("store not ready (try {Try}): {Reason}; next try in {Pause:F1} s", attempt, StoreWatch.Describe(error), pause.TotalSeconds);
                await Task.Delay(pause, time).ConfigureAwait(false);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(8).Ticks));
            }
        }
    }

    /// <summary>Forwarded headers, then the access log and the error JSON of refusals that carry no body; then the start lines.</summary>
    public static void UseOuter(WebApplication app)
    {
        var notes = app.Services.GetRequiredService<StartNotes>();
        app.Logger.LogInformation("file limit {Files}; at most {Connections} connections at once on each address", notes.FileLimit?.ToString(CultureInfo.InvariantCulture) ?? "unknown", notes.Connections);
        if (notes.Asked > notes.Connections)
        {
            app.Logger.LogWarning("MaxConnections {Asked} leaves too few files for the store and the runtime: lowered to {Connections}", notes.Asked, notes.Connections);
        }

        var settings = app.Services.GetRequiredService<ServerSettings>();
        if (settings.KnownProxies.Length + settings.KnownNetworks.Length > 0)
        {
            app.UseForwardedHeaders();
        }

        var tally = app.Services.GetRequiredService<RefusalTally>();
        var access = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server.Access");
        app.Use(async (context, next) =>
        {
            var at = DateTimeOffset.UtcNow;
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context).ConfigureAwait(false);
                if (!context.Response.HasStarted && context.Response.StatusCode >= 400)
                {
                    await LeaderboardServer.WriteErrorAsync(context, (HttpStatusCode)context.Response.StatusCode, MessageOf(context.Response.StatusCode)).ConfigureAwait(false);
                }
            }
            finally
            {
                tally.Count(context.Response.StatusCode);
                if (settings.AccessLog)
                {
                    // The path as sent, escaped, so that a client cannot write lines of its own; never the query or a header.
                    access.LogInformation("{Time} {Method} {Path} {Status} {Milliseconds:F1} ms {Client}",
                        at.ToString("O", CultureInfo.InvariantCulture), context.Request.Method, context.Request.Path.ToUriComponent(),
                        context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds, ClientAddress(context));
                }
            }
        });
    }

    /// <summary>Store failures answer 503 with Retry-After; the health endpoints.</summary>
    public static void UseInner(WebApplication app)
    {
        var watch = app.Services.GetRequiredService<StoreWatch>();
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
                // Only the service's own endpoints ask the store; /healthz does not.
                if (context.Response.StatusCode is >= 200 and < 300 && context.Request.Path.StartsWithSegments("/v1", StringComparison.Ordinal))
                {
                    watch.Answered();
                }
            }
            catch (Exception error) when (StoreWatch.IsStoreFailure(error) && !context.RequestAborted.IsCancellationRequested)
            {
                watch.Failed(error);
                await WriteUnavailableAsync(context).ConfigureAwait(false);
            }
        });

        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteHealthAsync });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = check => check.Tags.Contains(StoreHealthCheck.Tag), ResponseWriter = WriteHealthAsync });
    }

    /// <summary>The client's address: the player's when a known proxy forwarded it, otherwise the connection's.</summary>
    public static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    private static Task WriteHealthAsync(HttpContext context, HealthReport report)
    {
        if (report.Status == HealthStatus.Healthy)
        {
            const string Ok = "{\"status\":\"ok\"}";
            context.Response.ContentType = "application/json";
            context.Response.ContentLength = Ok.Length;
            return context.Response.WriteAsync(Ok);
        }

        return WriteUnavailableAsync(context);
    }

    private static Task WriteUnavailableAsync(HttpContext context)
    {
        context.Response.Headers.RetryAfter = StoreRetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return LeaderboardServer.WriteErrorAsync(context, HttpStatusCode.ServiceUnavailable, "store unavailable");
    }

    /// <summary>Sets Retry-After to <paramref name="wait"/> in whole seconds, at least one.</summary>
    public static void SetRetryAfter(HttpResponse response, TimeSpan wait) =>
        response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    private static string MessageOf(int status) => status switch
    {
        StatusCodes.Status404NotFound => "not found",
        StatusCodes.Status405MethodNotAllowed => "method not allowed",
        StatusCodes.Status411LengthRequired => "length required",
        StatusCodes.Status413PayloadTooLarge => "body too large",
        StatusCodes.Status415UnsupportedMediaType => "body must be JSON",
        StatusCodes.Status431RequestHeaderFieldsTooLarge => "headers too large",
        _ => "bad request",
    };

    // Reports have their own per-address policy on their endpoint, and the health endpoints none.
    private static (string Name, int PerMinute)? LimitOf(HttpRequest request, ServerSettings settings)
    {
        var path = request.Path.Value ?? "";
        if (path is "/healthz" or "/readyz"
            || (HttpMethods.IsPost(request.Method) && path.StartsWith("/v1/boards/", StringComparison.Ordinal) && path.EndsWith("/scores", StringComparison.Ordinal)))
        {
            return null;
        }

        return path.EndsWith("/sign-in", StringComparison.Ordinal) ? ("sign-ins", settings.SignInsPerAddressPerMinute) : ("requests", settings.ReadsPerAddressPerMinute);
    }

    public static FixedWindowRateLimiterOptions PerMinute(int permits) =>
        new() { PermitLimit = Math.Max(1, permits), Window = TimeSpan.FromMinutes(1), QueueLimit = 0, AutoReplenishment = true };

    private static void RequireScore(JsonTypeInfo type)
    {
        if (type.Type == typeof(ReportRequest))
        {
            type.Properties.Single(p => p.Name == "score").IsRequired = true;
        }
    }

    private static int ConnectionLimit(ServerSettings settings, long? fileLimit)
    {
        var room = fileLimit is { } files ? (int)Math.Clamp((files - ReservedFiles - settings.PostgresPoolSize) / 2, 16, 100_000) : 10_000;
        return settings.MaxConnections > 0 ? Math.Min(settings.MaxConnections, room) : room;
    }

    /// <summary>The soft limit on open files, from /proc/self/limits; null where it cannot be read or there is none.</summary>
    public static long? FileLimit()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var fields = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields is { Length: > 3 } && long.TryParse(fields[3], CultureInfo.InvariantCulture, out var soft) ? soft : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private sealed record StartNotes(long? FileLimit, int Connections, int Asked);
}

/// <summary>The server could not start; the message says why.</summary>
public sealed class ServerStartException(string message) : Exception(message);

/// <summary>
/// Whether the store answers, as requests find it: the first failure writes one line, and the
/// first request answered once failures have stopped for <see cref="QuietPeriod"/> writes one
/// more with the requests refused meanwhile. A store that fails only some requests (a full disk
/// refuses writes, not reads) so stays down instead of flapping a line per request.
/// </summary>
public sealed class StoreWatch(ILogger<StoreWatch> logger, TimeProvider time)
{
    public static readonly TimeSpan QuietPeriod = TimeSpan.FromSeconds(1);

    private readonly Lock gate = new();
    private volatile bool down;
    private long refused;
    private long downSince;
    private long lastFailure;

    public bool IsDown => down;

    /// <summary>True for what a store that cannot answer throws: a database's errors and timeouts.</summary>
    public static bool IsStoreFailure(Exception error) => error is DbException or TimeoutException || error.InnerException is DbException or TimeoutException;

    /// <summary>The error's kind and message, without a trace.</summary>
    public static string Describe(Exception error) => $"{error.GetType().Name}: {error.Message}";

    public void Failed(Exception error)
    {
        lock (gate)
        {
            refused++;
            lastFailure = time.GetTimestamp();
            if (!down)
            {
                down = true;
                downSince = lastFailure;
                logger.LogError("store failed: {Reason}", Describe(error));
            }
        }
    }

    public void Answered()
    {
        if (!down)
        {
            return;
        }

        lock (gate)
        {
            if (down && time.GetElapsedTime(lastFailure) >= QuietPeriod)
            {
                down = false;
                logger.LogWarning("store back after {Seconds:F1} s; {Refused} requests refused meanwhile", time.GetElapsedTime(downSince).TotalSeconds, refused);
                refused = 0;
            }
        }
    }
}

/// <summary>Ready when the store answers a lookup within the check's deadline.</summary>
public sealed class StoreHealthCheck(ILeaderboardStore store, StoreWatch watch) : IHealthCheck
{
    public const string Tag = "store";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.FindPlayerAsync("-", cancellationToken).ConfigureAwait(false);
            watch.Answered();
            return HealthCheckResult.Healthy();
        }
        catch (Exception error) when (StoreWatch.IsStoreFailure(error))
        {
            watch.Failed(error);
            return HealthCheckResult.Unhealthy("store unavailable");
        }
    }
}

/// <summary>Refused requests (401, 413, 429) and connections refused past the limit, counted until the next summary line.</summary>
public sealed class RefusalTally : IDisposable
{
    private readonly MeterListener listener = new();
    private long badTokens;
    private long tooLarge;
    private long tooMany;
    private long connections;

    public RefusalTally()
    {
        listener.InstrumentPublished = (instrument, own) =>
        {
            if (instrument is { Meter.Name: "Microsoft.AspNetCore.Server.Kestrel", Name: "kestrel.rejected_connections" })
            {
                own.EnableMeasurementEvents(instrument);
            }
        };
        listener.SetMeasurementEventCallback<long>((_, count, _, _) => Interlocked.Add(ref connections, count));
        listener.Start();
    }

    public void Count(int status)
    {
        switch (status)
        {
            case StatusCodes.Status401Unauthorized:
                Interlocked.Increment(ref badTokens);
                break;
            case StatusCodes.Status413PayloadTooLarge:
                Interlocked.Increment(ref tooLarge);
                break;
            case StatusCodes.Status429TooManyRequests:
                Interlocked.Increment(ref tooMany);
                break;
        }
    }

    /// <summary>The counts since the last call, which start again from nothing.</summary>
    public (long BadTokens, long TooLarge, long TooMany, long Connections) Take() =>
        (Interlocked.Exchange(ref badTokens, 0), Interlocked.Exchange(ref tooLarge, 0), Interlocked.Exchange(ref tooMany, 0), Interlocked.Exchange(ref connections, 0));

    public void Dispose() => listener.Dispose();
}

/// <summary>Writes the refusals of each period in one line, when there were any.</summary>
public sealed class RefusalSummary(RefusalTally tally, ServerSettings settings, TimeProvider time, ILogger<RefusalSummary> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var period = TimeSpan.FromSeconds(Math.Max(1, settings.RefusalSummarySeconds));
        using var timer = new PeriodicTimer(period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                var (badTokens, tooLarge, tooMany, connections) = tally.Take();
                if (badTokens + tooLarge + tooMany + connections > 0)
                {
                    logger.LogWarning("refused in the last {Seconds:F0} s: {BadTokens} bad tokens (401), {TooLarge} bodies too large (413), {TooMany} over a rate limit (429), {Connections} connections past the limit",
                        period.TotalSeconds, badTokens, tooLarge, tooMany, connections);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
