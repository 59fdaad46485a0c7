/*
 * Turns leaderboard calls into JSON requests under "v1/" and their replies into typed results or a
 * LeaderboardException. The public methods only describe a request and how often it may be tried;
 * SendAsync sends it, reads the reply and decides between returning, retrying and throwing.
 * ErrorOf sorts refusals into the errors callers act on, and only Unavailable leads to another
 * attempt. The HttpClient is the only state kept between calls, and disposing the backend ends its
 * use.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Serialization.Metadata;
using Velmora.Leaderboard;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// The leaderboard server over HTTP. Every request has a time limit; reads are tried again with
/// a growing pause when the server cannot be reached or is busy. Posts are not repeated: the next
/// game-over panel posts the best again.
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

    private static readonly LeaderboardJsonContext Json = LeaderboardJsonContext.Default;
    private readonly HttpClient http;

    /// <summary>
    /// A handler passed in belongs to this backend from then on: disposing the HttpClient disposes
    /// it too.
    /// </summary>
    public HttpLeaderboardBackend(Uri serverAddress, HttpMessageHandler? handler = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        // The request paths are relative, so a server address with a path of its own must end in a
        // slash; without it, the last segment is dropped when the two are joined.
        http.BaseAddress = serverAddress;
        http.Timeout = RequestTimeout;
    }

    public Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Post, "v1/sign-in") { Content = JsonContent.Create(request, Json.SignInRequest) },
            Json.SignInReply, attempts: 1, cancellation);

    /// <summary>
    /// Sent once, because a time-out leaves open whether the server took the score. The token
    /// travels in the Authorization header, not in the address.
    /// </summary>
    public Task<ReportReply> ReportAsync(string token, string board, long score, string? record, CancellationToken cancellation) =>
        SendAsync(() =>
        {
            var message = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{Uri.EscapeDataString(board)}/scores")
            {
                Content = JsonContent.Create(new ReportRequest(score, record), Json.ReportRequest),
            };
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return message;
        }, Json.ReportReply, attempts: 1, cancellation);

    /// <summary>
    /// The board and player id are escaped so that a slash or an ampersand in them cannot change
    /// the path or add a query option.
    /// </summary>
    public Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, CancellationToken cancellation) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get,
                $"v1/boards/{Uri.EscapeDataString(board)}/window?player={Uri.EscapeDataString(playerId)}&rows={rows}{ListOption(list)}"),
            Json.LeaderboardPage, ReadAttempts, cancellation);

    public Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, CancellationToken cancellation) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}/top?rows={rows}{ListOption(list)}"),
            Json.LeaderboardPage, ReadAttempts, cancellation);

    public void Dispose() => http.Dispose();

    // The server reads verified scores unless told otherwise.
    private static string ListOption(ScoreList list) => list == ScoreList.All ? "&scores=all" : "";

    /// <summary>The error a refusal status stands for.</summary>
    public static LeaderboardError ErrorOf(HttpStatusCode status) => status switch
    {
        HttpStatusCode.Unauthorized => LeaderboardError.BadCredentials,
        HttpStatusCode.NotFound => LeaderboardError.UnknownBoard,
        HttpStatusCode.TooManyRequests => LeaderboardError.RateLimited,
        HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity => LeaderboardError.BadRequest,
        _ => LeaderboardError.Unavailable,
    };

    /// <summary>
    /// Returns the first successful answer. Refusals other than Unavailable throw at once, since
    /// the same request would be refused again. When the caller cancels, the exception filter does
    /// not match, so the cancellation passes through unchanged and is not reported as an
    /// unreachable server.
    /// </summary>
    private async Task<T> SendAsync<T>(Func<HttpRequestMessage> request, JsonTypeInfo<T> answer, int attempts, CancellationToken cancellation)
    {
        var pause = FirstRetryPause;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // A request message can be sent only once, so the factory builds a new one for
                // each attempt.
                using var message = request();
                using var response = await http.SendAsync(message, cancellation).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    // A JSON null in a successful reply ends the call without a retry, whereas a
                    // body that fails to parse throws JsonException and may be tried again.
                    return await response.Content.ReadFromJsonAsync(answer, cancellation).ConfigureAwait(false)
                        ?? throw new LeaderboardException(LeaderboardError.Unavailable, "empty answer");
                }

                var error = ErrorOf(response.StatusCode);
                if (error != LeaderboardError.Unavailable || attempt >= attempts)
                {
                    throw new LeaderboardException(error, await ShortMessageAsync(response, cancellation).ConfigureAwait(false));
                }
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException && !cancellation.IsCancellationRequested)
            {
                if (attempt >= attempts)
                {
                    throw new LeaderboardException(LeaderboardError.Unavailable, "server unreachable");
                }
            }

            await Task.Delay(pause, cancellation).ConfigureAwait(false);
            // Doubles the wait: 250 ms after the first failure, 500 ms after the second.
            pause *= 2;
        }
    }

    /// <summary>
    /// Never fails on an unreadable body: a 502 with an HTML page gives "server error 502".
    /// </summary>
    private static async Task<string> ShortMessageAsync(HttpResponseMessage response, CancellationToken cancellation)
    {
        try
        {
            var reply = await response.Content.ReadFromJsonAsync(Json.ErrorReply, cancellation).ConfigureAwait(false);
            // The text can end up on the sign-in screen, so an empty one or one above 80
            // characters is replaced.
            return reply?.Error is { Length: > 0 and <= 80 } text ? text : "server error";
        }
        catch (Exception error) when (error is System.Text.Json.JsonException or HttpRequestException or NotSupportedException)
        {
            return $"server error {(int)response.StatusCode}";
        }
    }
}
