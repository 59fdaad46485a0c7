/*
 * Measures HttpLeaderboardBackend against two small HTTP servers that live in the benchmark's own
 * process. Setup starts both listeners and builds one backend for each, so the two benchmarks
 * differ only in what their server writes back. Serve supplies the accept loop and the reading of
 * the request, and each listener passes in its own way of answering. One cancellation source is
 * shared by the accept loops, reads and writes, so cancelling it in Cleanup ends the background
 * work.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmora.Leaderboard;
using Velmora.Services.Leaderboard;

namespace Velmora.Bench;

/// <summary>
/// A sign-in over loopback HTTP whose server answers with a body that never ends, against one
/// with a well-formed answer. Goal: the endless answer is refused having held no more than its
/// 64 KB bound, whatever the server goes on sending.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardAnswerBenchmarks
{
    private static readonly byte[] EndlessHead = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n");
    /// <summary>
    /// The size line is hexadecimal: 4000 is the 16,384 bracket characters that follow, so four
    /// chunks carry 65,536 bytes of body and the fifth passes 64 KB. The empty chunk that would end
    /// the body is not sent.
    /// </summary>
    private static readonly byte[] EndlessChunk = Encoding.ASCII.GetBytes("4000\r\n" + new string('[', 0x4000) + "\r\n");
    private static readonly byte[] SignedIn = Answer("{\"playerId\":\"p1\",\"displayName\":\"Ada\",\"token\":\"p1.secret\"}");
    private static readonly SignInRequest Request = new("Ada", null);

    private readonly CancellationTokenSource stop = new();
    private TcpListener endless = null!;
    private TcpListener wellFormed = null!;
    private HttpLeaderboardBackend endlessBackend = null!;
    private HttpLeaderboardBackend wellFormedBackend = null!;

    [GlobalSetup]
    public void Setup()
    {
        endless = Serve(async stream =>
        {
            await stream.WriteAsync(EndlessHead, stop.Token);
            // Besides cancellation, a failing write ends this loop: once the client closes the
            // connection, WriteAsync throws and Serve catches it.
            while (!stop.IsCancellationRequested)
            {
                await stream.WriteAsync(EndlessChunk, stop.Token);
            }
        });
        wellFormed = Serve(stream => stream.WriteAsync(SignedIn, stop.Token).AsTask());
        // The addresses can be read only now, because a listener has its port once Serve has
        // started it.
        endlessBackend = new HttpLeaderboardBackend(AddressOf(endless));
        wellFormedBackend = new HttpLeaderboardBackend(AddressOf(wellFormed));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Cancelling comes first, so that pending accepts and writes end by cancellation. An
        // accept that sees the stopped listener instead is caught in Serve too.
        stop.Cancel();
        endless.Stop();
        wellFormed.Stop();
        endlessBackend.Dispose();
        wellFormedBackend.Dispose();
    }

    [Benchmark(Baseline = true)]
    public Task<SignInReply> WellFormedAnswer() => wellFormedBackend.SignInAsync(Request, CancellationToken.None);

    [Benchmark]
    public async Task<string> EndlessAnswer()
    {
        // Refusal is the expected result here. If the sign-in returns, the
        // InvalidOperationException is not taken by the catch below and fails the benchmark.
        try
        {
            await endlessBackend.SignInAsync(Request, CancellationToken.None);
            throw new InvalidOperationException("an endless answer was taken");
        }
        catch (LeaderboardException refused)
        {
            return refused.Message;
        }
    }

    /// <summary>
    /// Content-Length is counted in characters, which equals the bytes sent only while the JSON is
    /// plain ASCII. The close header tells the client not to reuse the connection, since Serve
    /// answers one request on each.
    /// </summary>
    private static byte[] Answer(string json) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {json.Length}\r\nConnection: close\r\n\r\n{json}");

    private static Uri AddressOf(TcpListener listener) => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    // The client sends its JSON chunked: the request ends with the empty chunk. Reading it all
    // keeps the close from resetting what the client still sends.
    private async Task ReadRequestAsync(Stream stream)
    {
        var buffer = new byte[8192];
        var filled = 0;
        // A read may split the ending anywhere, so the tail of everything received so far is
        // tested after each read. A request that fills the 8,192 bytes also ends the loop.
        while (filled < buffer.Length && !buffer.AsSpan(0, filled).EndsWith("0\r\n\r\n"u8))
        {
            var read = await stream.ReadAsync(buffer.AsMemory(filled), stop.Token);
            if (read == 0)
            {
                return;
            }

            filled += read;
        }
    }

    // Each connection: the request is read, then the answer written.
    private TcpListener Serve(Func<Stream, Task> answer)
    {
        // Port 0 lets the system choose a free port, which AddressOf reads back.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The listener is already started, so a client may connect before this loop first accepts:
        // the connection waits in the backlog.
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient connection;
                try
                {
                    connection = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }

                // Each connection gets a task of its own, so an answer still being written does
                // not hold up the next accept.
                _ = Task.Run(async () =>
                {
                    using (connection)
                    {
                        try
                        {
                            var stream = connection.GetStream();
                            await ReadRequestAsync(stream);
                            await answer(stream);
                        }
                        catch (Exception error) when (error is IOException or OperationCanceledException or SocketException)
                        {
                            // The client hung up: the endless answer ends here.
                        }
                    }
                });
            }
        });
        return listener;
    }
}
