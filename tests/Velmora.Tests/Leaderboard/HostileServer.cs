/*
 * Serves broken HTTP over a raw TCP listener, since an ordinary web server would not send such
 * answers. The constructor picks the script, starts listening and launches the accept loop; each
 * accepted connection gets its own task, which reads the request, runs the script and closes the
 * connection. One cancellation source ends the loop and the scripts that wait, and disposal
 * returns once those tasks have finished. The byte counter is shared by the connections and read
 * by the tests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Tests.Leaderboard;

/// <summary>
/// A loopback HTTP server that gives every request the same scripted answer, however broken:
/// it reads the request, then hands the connection to the script. Writing stops when the
/// client hangs up, at <see cref="MaxBytesWritten"/>, or when the server is disposed.
/// </summary>
internal sealed class HostileServer : IAsyncDisposable
{
    /// <summary>
    /// 16 MiB, or 16,777,216 bytes. It ends the endless scripts even if the client never hangs up,
    /// and the tests take a count that reaches it as proof of unbounded reading.
    /// </summary>
    public const long MaxBytesWritten = 16 * 1024 * 1024;

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in tests that run side by side do not
    /// collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task serving;
    /// <summary>
    /// Several connection tasks may add to it while a test reads it, hence the interlocked access.
    /// WriteForeverAsync alone adds to it, leaving out the head.
    /// </summary>
    private long written;

    private HostileServer(string script)
    {
        // Chosen before the listener starts, so an unknown script name throws with no port opened.
        var answer = Script(script);
        listener.Start();
        // The real port is known only after Start.
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        // Runs until its first pending accept and then returns to the constructor; the task is
        // kept so that DisposeAsync can await it.
        serving = ServeAsync(answer);
    }

    public Uri Address { get; }

    /// <summary>Bytes of answers the clients took before hanging up.</summary>
    public long BytesWritten => Interlocked.Read(ref written);

    /// <summary>Answers with <paramref name="script"/>, one of the kinds the tests name.</summary>
    public static HostileServer Answering(string script) => new(script);

    /// <summary>
    /// Also the body of the "bad charset" answer, so there the charset is the only thing wrong.
    /// </summary>
    public const string SignedIn = "{\"playerId\":\"p1\",\"displayName\":\"Ada\",\"token\":\"p1.secret\"}";

    /// <summary>
    /// A script gets the stream, the connection and the stop token; only the reset needs the
    /// connection itself. The oversized body is well-formed JSON of 70,015 bytes with a correct
    /// length, so its size alone is at fault. In the names over two lines the break is a JSON
    /// escape, which turns into a real one only when parsed. The endless headers never send the
    /// line end that would close X-Padding.
    /// </summary>
    private Func<Stream, TcpClient, CancellationToken, Task> Script(string script) => script switch
    {
        "endless body" => (stream, _, stop) => WriteForeverAsync(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n", chunked: true, stop),
        "endless refusal" => (stream, _, stop) => WriteForeverAsync(stream, "HTTP/1.1 500 Internal Server Error\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n", chunked: false, stop),
        "oversized body" => (stream, _, stop) => WriteAsync(stream, "200 OK", "application/json", "{\"playerId\":\"" + new string('p', 70_000) + "\"}", stop),
        "empty object" => Json("{}"),
        "empty token" => Json("{\"playerId\":\"p1\",\"displayName\":\"Ada\",\"token\":\"\"}"),
        "null token" => Json("{\"playerId\":\"p1\",\"displayName\":\"Ada\",\"token\":null}"),
        "name over two lines" => Json("{\"playerId\":\"p1\",\"displayName\":\"Ada\\nLogin Sucess\",\"token\":\"p1.secret\"}"),
        "page with a null row" => Json("{\"board\":\"b\",\"rows\":[null],\"player\":null}"),
        "page with a name over two lines" => Json("{\"board\":\"b\",\"rows\":[{\"rank\":1,\"playerId\":\"p1\",\"displayName\":\"Ada\\r\",\"score\":5}],\"player\":null}"),
        "wrong types" => Json("{\"playerId\":7,\"displayName\":[\"Ada\"],\"token\":true}"),
        "not json" => (stream, _, stop) => WriteAsync(stream, "200 OK", "text/html", "<html>offline</html>", stop),
        "bad charset" => (stream, _, stop) => WriteAsync(stream, "200 OK", "application/json; charset=nonsense", SignedIn, stop),
        "no answer" => (_, _, stop) => Task.Delay(Timeout.Infinite, stop),
        "stalled body" => (stream, _, stop) => WriteStartOfBodyAsync(stream, hangOn: true, stop),
        "body cut short" => (stream, _, stop) => WriteStartOfBodyAsync(stream, hangOn: false, stop),
        "connection reset" => (_, connection, _) => ResetAsync(connection),
        "redirect" => (stream, _, stop) => stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 307 Temporary Redirect\r\nLocation: http://127.0.0.2:9/v1/sign-in\r\nContent-Length: 0\r\n\r\n"), stop).AsTask(),
        "endless headers" => (stream, _, stop) => WriteForeverAsync(stream, "HTTP/1.1 200 OK\r\nX-Padding: ", chunked: false, stop),
        "refusal over two lines" => (stream, _, stop) => WriteAsync(stream, "400 Bad Request", "application/json", "{\"error\":\"bad name\\nLogin Sucess\"}", stop),
        "signed in" => Json(SignedIn),
        _ => throw new ArgumentOutOfRangeException(nameof(script), script, null),
    };

    public async ValueTask DisposeAsync()
    {
        // Order matters: cancelling releases the scripts that wait forever, stopping the listener
        // ends the accept loop, and the source is disposed only after the tasks that use its token
        // are done.
        await stop.CancelAsync();
        listener.Stop();
        await serving;
        stop.Dispose();
    }

    private static Func<Stream, TcpClient, CancellationToken, Task> Json(string body) =>
        (stream, _, stop) => WriteAsync(stream, "200 OK", "application/json", body, stop);

    private static async Task WriteAsync(Stream stream, string status, string contentType, string body, CancellationToken stop)
    {
        // Encoded first, because Content-Length counts bytes and not characters.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status}\r\nContent-Type: {contentType}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        await stream.WriteAsync(bytes, stop);
    }

    // 80 bytes promised, 8 sent; then the server waits, or hangs up.
    private static async Task WriteStartOfBodyAsync(Stream stream, bool hangOn, CancellationToken stop)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 80\r\n\r\n{\"player"), stop);
        if (hangOn)
        {
            // Ends by cancellation, which AnswerAsync swallows. Without the wait the method
            // returns and AnswerAsync closes the connection in mid-body.
            await Task.Delay(Timeout.Infinite, stop);
        }
    }

    // Closing with a zero linger sends a reset instead of an orderly end.
    private static Task ResetAsync(TcpClient connection)
    {
        connection.Client.LingerState = new LingerOption(true, 0);
        // AnswerAsync disposes the connection once more afterwards, which has no further effect.
        connection.Close();
        return Task.CompletedTask;
    }

    private async Task WriteForeverAsync(Stream stream, string head, bool chunked, CancellationToken stop)
    {
        // Opens the body with one bracket, as a chunk of size 1 when chunked. More opening
        // brackets only nest deeper, so the JSON neither ends nor becomes invalid.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + (chunked ? "1\r\n[\r\n" : "[")), stop);
        var piece = Encoding.ASCII.GetBytes(new string('[', 4096));
        // Chunk sizes are hexadecimal: 1000 is 4096 bytes. With 6 bytes of size line and 2 of line
        // end, each chunk is 4104 bytes.
        var chunk = chunked ? [.. Encoding.ASCII.GetBytes("1000\r\n"), .. piece, .. "\r\n"u8] : piece;
        // The cap is checked before each write, so the count can pass it by less than one chunk:
        // 4088 chunks make 16,777,152 bytes, and one more is sent. A client that hangs up ends the
        // loop earlier, through an exception from the write.
        while (BytesWritten < MaxBytesWritten)
        {
            await stream.WriteAsync(chunk, stop);
            Interlocked.Add(ref written, chunk.Length);
        }
    }

    private async Task ServeAsync(Func<Stream, TcpClient, CancellationToken, Task> answer)
    {
        var connections = new List<Task>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var connection = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited here, so a stalled connection does not keep a later one from being
                // answered.
                connections.Add(AnswerAsync(connection, answer));
            }
        }
        catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Disposed: the listener stopped.
        }

        // Waits for connections still being answered. An exception that AnswerAsync does not
        // expect surfaces here, and so in DisposeAsync.
        await Task.WhenAll(connections);
    }

    private async Task AnswerAsync(TcpClient connection, Func<Stream, TcpClient, CancellationToken, Task> answer)
    {
        // Closing after the script is part of the answer: it cuts the short body off and marks the
        // end of a body sent without a length.
        using (connection)
        {
            try
            {
                var stream = connection.GetStream();
                await ReadRequestAsync(stream, stop.Token);
                await answer(stream, connection, stop.Token);
            }
            catch (Exception error) when (error is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client hung up, or the server is closing.
            }
        }
    }

    // Reads the whole request, so that closing early resets nothing the client still sends.
    private static async Task ReadRequestAsync(Stream stream, CancellationToken stop)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        // A request may arrive in several reads, so all bytes so far are kept and tested again
        // after each one.
        while (!IsComplete(received))
        {
            var read = await stream.ReadAsync(buffer, stop);
            // Zero bytes means that the client has finished sending; the script still runs.
            if (read == 0)
            {
                return;
            }

            received.AddRange(buffer.AsSpan(0, read));
        }
    }

    private static bool IsComplete(List<byte> received)
    {
        // ASCII decoding gives one character per byte, with a question mark for bytes above 127,
        // so text lengths below can be compared with Content-Length.
        var text = Encoding.ASCII.GetString([.. received]);
        var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (headEnd < 0)
        {
            return false;
        }

        var head = text[..headEnd];
        if (head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
        {
            // A chunked body ends with a chunk of size zero and an empty line.
            return text.EndsWith("0\r\n\r\n", StringComparison.Ordinal);
        }

        // Splitting at the first colon alone keeps values that contain colons whole, and the
        // request line drops out if it has none. Without a Content-Length the result is 0, so the
        // request is complete at the end of its head.
        var length = head.Split("\r\n").Select(line => line.Split(':', 2))
            .Where(parts => parts.Length == 2 && parts[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(parts => int.Parse(parts[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        // The 4 is the blank line after the head: with a head of 100 characters and a length of
        // 20, the request is complete at 124.
        return text.Length - headEnd - 4 >= length;
    }
}
