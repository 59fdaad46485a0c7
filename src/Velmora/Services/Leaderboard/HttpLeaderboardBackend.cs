using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Velmora.Leaderboard;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// The leaderboard server over HTTP. Every attempt has a time limit; reads are tried again with
/// a growing pause when the server cannot be reached or is busy. Posts are not repeated: the next
/// game-over panel posts the best again. An answer is trusted no further than its shape: one
/// past <see cref="MaxAnswerBytes"/>, in a charset other than UTF-8, of the wrong JSON types or
/// missing a field is refused. A busy server's Retry-After (on 429 and 503) ends the request at
/// once and goes with the refusal, at most <see cref="LongestRetryAfter"/>, for the client to wait it out.
/// </summary>
public sealed class HttpLeaderboardBackend : ILeaderboardBackend, IDisposable
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Counts the first try as well. With RequestTimeout applied to each attempt, a read that gets
    /// no answer fails after about 15.75 seconds: three times 5 s plus pauses of 0.25 s and 0.5 s.
    /// </summary>
    public const int ReadAttempts = 3;
    public static readonly TimeSpan FirstRetryPause = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest wait a Retry-After is taken for: a wrong clock or a bad header cannot shut the board for hours.</summary>
    public static readonly TimeSpan LongestRetryAfter = TimeSpan.FromMinutes(10);

    /// <summary>The largest answer read; a full page of 50 rows is under 8 KB.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    // Strict reading: a missing field or a null where the contract has none is a bad answer,
    // not a record with nulls inside.
    private static readonly LeaderboardJsonContext Json = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    });

    private readonly HttpClient http;
    private readonly TimeSpan attemptLimit;

    public HttpLeaderboardBackend(Uri serverAddress, HttpMessageHandler? handler = null, TimeSpan? attemptLimit = null)
    {
        // The server never redirects; following one would send a report somewhere else. Headers
        // stay within the handler's 64 KB bound, like the body within ours.
        http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, MaxResponseHeadersLength = MaxAnswerBytes / 1024 });
        http.BaseAddress = serverAddress;

        // Each attempt keeps its own limit over the headers and the body together.
        http.Timeout = Timeout.InfiniteTimeSpan;
        this.attemptLimit = attemptLimit ?? RequestTimeout;
    }

    public Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Post, "v1/sign-in") { Content = JsonContent.Create(request, Json.SignInRequest) },
            Json.SignInReply, _ => true, attempts: 1, cancellation);

    public Task<ReportReply> ReportAsync(string token, string board, ReportRequest request, CancellationToken cancellation) =>
        SendAsync(() => Signed(new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{Uri.EscapeDataString(board)}/scores")
        {
            Content = JsonContent.Create(request, Json.ReportRequest),
        }, token), Json.ReportReply, _ => true, attempts: 1, cancellation);

    // Not repeated either: a game asked for again is another game.
    public Task<GameReply> IssueGameAsync(string token, string board, bool daily, CancellationToken cancellation) =>
        SendAsync(() => Signed(new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{Uri.EscapeDataString(board)}/{(daily ? "daily" : "games")}"), token),
            Json.GameReply, static game => GameVerdicts.IsGameId(game.GameId), attempts: 1, cancellation);

    private static HttpRequestMessage Signed(HttpRequestMessage message, string token)
    {
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return message;
    }

    public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get,
                $"v1/boards/{Uri.EscapeDataString(board)}/window?player={Uri.EscapeDataString(playerId)}&rows={rows}{ListOption(list)}{PeriodOption(period)}"),
            Json.LeaderboardPage, IsComplete, ReadAttempts, cancellation);

    public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}/top?rows={rows}{ListOption(list)}{PeriodOption(period)}"),
            Json.LeaderboardPage, IsComplete, ReadAttempts, cancellation);

    public void Dispose() => http.Dispose();

    // The server reads all time, today's week and today unless told another day.
    private static string PeriodOption(BoardPeriod period) => period switch
    {
        BoardPeriod.Week => "&period=week",
        BoardPeriod.Day => "&period=day",
        _ => "",
    };

    // The server reads verified scores unless told otherwise.
    private static string ListOption(ScoreList list) => list == ScoreList.All ? "&scores=all" : "";

    /// <summary>The error a refusal status stands for.</summary>
    public static LeaderboardError ErrorOf(HttpStatusCode status) => status switch
    {
        HttpStatusCode.Unauthorized => LeaderboardError.BadCredentials,
        HttpStatusCode.NotFound => LeaderboardError.UnknownBoard,
        HttpStatusCode.Conflict => LeaderboardError.NameTaken,
        HttpStatusCode.TooManyRequests => LeaderboardError.RateLimited,
        HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity => LeaderboardError.BadRequest,
        _ => LeaderboardError.Unavailable,
    };

    /// <summary>
    /// How long a 429 or 503 answer asks to be left alone: its Retry-After in seconds, or up to
    /// its date from the answer's own Date (else now), within <see cref="LongestRetryAfter"/>;
    /// null for other answers and for one without the header.
    /// </summary>
    public static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        if (response.StatusCode is not (HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable) || response.Headers.RetryAfter is not { } retry)
        {
            return null;
        }

        var wait = retry.Delta ?? retry.Date - (response.Headers.Date ?? DateTimeOffset.UtcNow) ?? TimeSpan.Zero;
        return wait < TimeSpan.Zero ? TimeSpan.Zero : wait > LongestRetryAfter ? LongestRetryAfter : wait;
    }

    // Nullable annotations do not reach inside a list; the names are drawn as they stand.
    private static bool IsComplete(LeaderboardPage page) =>
        page.Rows.All(row => row is { PlayerId: not null, DisplayName: not null } && !row.DisplayName.Any(char.IsControl));

    private async Task<T> SendAsync<T>(Func<HttpRequestMessage> request, JsonTypeInfo<T> answer, Func<T, bool> complete, int attempts, CancellationToken cancellation)
    {
        var pause = FirstRetryPause;
        for (var attempt = 1; ; attempt++)
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            limit.CancelAfter(attemptLimit);
            try
            {
                using var message = request();
                using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    return await ReadAsync(response.Content, answer, complete, limit.Token).ConfigureAwait(false);
                }

                var error = ErrorOf(response.StatusCode);
                var wait = RetryAfter(response);
                if (error != LeaderboardError.Unavailable || wait is not null || attempt >= attempts)
                {
                    throw new LeaderboardException(error, await ShortMessageAsync(response, limit.Token).ConfigureAwait(false), wait);
                }
            }
            catch (Exception error) when (error is HttpRequestException or IOException or OperationCanceledException && !cancellation.IsCancellationRequested)
            {
                if (attempt >= attempts)
                {
                    throw new LeaderboardException(LeaderboardError.Unavailable, error is OperationCanceledException ? "timed out" : "server unreachable");
                }
            }

            await Task.Delay(pause, cancellation).ConfigureAwait(false);
            pause *= 2;
        }
    }

    /// <summary>
    /// The answer read from <paramref name="content"/>, refused when it passes
    /// <see cref="MaxAnswerBytes"/>, is not UTF-8, or is not a complete <typeparamref name="T"/>;
    /// never more than the bound is held.
    /// </summary>
    private static async Task<T> ReadAsync<T>(HttpContent content, JsonTypeInfo<T> answer, Func<T, bool> complete, CancellationToken cancellation)
    {
        if (content.Headers.ContentType?.CharSet is { } charset && !IsUtf8(charset))
        {
            throw new LeaderboardException(LeaderboardError.Unavailable, "unknown charset");
        }

        if (content.Headers.ContentLength > MaxAnswerBytes)
        {
            throw TooLarge();
        }

        // One byte past the bound tells a body at the bound from a longer one.
        var buffer = ArrayPool<byte>.Shared.Rent(MaxAnswerBytes + 1);
        try
        {
            var filled = 0;
            await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            while (filled <= MaxAnswerBytes && await stream.ReadAsync(buffer.AsMemory(filled, MaxAnswerBytes + 1 - filled), cancellation).ConfigureAwait(false) is > 0 and var read)
            {
                filled += read;
            }

            return filled > MaxAnswerBytes ? throw TooLarge() : Parse(buffer.AsSpan(0, filled), answer, complete);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static T Parse<T>(ReadOnlySpan<byte> body, JsonTypeInfo<T> answer, Func<T, bool> complete)
    {
        try
        {
            if (JsonSerializer.Deserialize(body, answer) is { } parsed && complete(parsed))
            {
                return parsed;
            }
        }
        catch (JsonException)
        {
            // Falls through to the one refusal of every unusable answer.
        }

        throw new LeaderboardException(LeaderboardError.Unavailable, "bad answer");
    }

    private static LeaderboardException TooLarge() => new(LeaderboardError.Unavailable, "answer too large");

    private static bool IsUtf8(string charset) =>
        charset.Trim('"', ' ').ToUpperInvariant() is "UTF-8" or "UTF8";

    private static async Task<string> ShortMessageAsync(HttpResponseMessage response, CancellationToken cancellation)
    {
        try
        {
            var reply = await ReadAsync(response.Content, Json.ErrorReply, _ => true, cancellation).ConfigureAwait(false);
            // The text is shown and logged as it stands: a short line, nothing that could break it.
            return reply.Error is { Length: > 0 and <= 80 } text && !text.Any(char.IsControl) ? text : "server error";
        }
        catch (LeaderboardException)
        {
            return $"server error {(int)response.StatusCode}";
        }
    }
}
