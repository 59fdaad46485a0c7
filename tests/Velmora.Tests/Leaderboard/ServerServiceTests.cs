using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Velmora.Leaderboard;
using Velmora.Server;

namespace Velmora.Tests.Leaderboard;

/// <summary>The server as an internet service on loopback: its limits, its proxies, its health and how it fails.</summary>
public class ServerServiceTests
{
    [Fact]
    public async Task Connections_past_the_limit_are_closed_while_served_ones_and_the_monitor_address_still_answer()
    {
        const int Limit = 6;
        await using var server = await ServerFixture.StartAsync(configure: s =>
        {
            s.Urls = "http://127.0.0.1:0;http://127.0.0.1:0";
            s.MaxConnections = Limit;
            s.RefusalSummarySeconds = 1;
        });
        var served = new List<TcpClient>();
        try
        {
            for (var i = 0; i < Limit; i++)
            {
                served.Add(await ConnectAsync(server.Address));
                Assert.StartsWith("HTTP/1.1 200", await AskAsync(served[^1], "/healthz"), StringComparison.Ordinal);
            }

            for (var i = 0; i < 3; i++)
            {
                using var extra = await ConnectAsync(server.Address);
                Assert.Equal("", await AskAsync(extra, "/healthz"));
            }

            using var monitor = new HttpClient { BaseAddress = server.Addresses[1] };
            Assert.Equal(HttpStatusCode.OK, (await monitor.GetAsync("healthz")).StatusCode);
            Assert.StartsWith("HTTP/1.1 200", await AskAsync(served[0], "/readyz"), StringComparison.Ordinal);
            Assert.Contains("3 connections past the limit", await server.LineAsync("connections past the limit"), StringComparison.Ordinal);
        }
        finally
        {
            served.ForEach(c => c.Dispose());
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(int.MaxValue, true)]
    public async Task The_connection_limit_stays_well_under_the_file_limit_read_at_start(int asked, bool lowered)
    {
        await using var server = await ServerFixture.StartAsync(configure: s => s.MaxConnections = asked);

        var line = await server.LineAsync("connections at once");
        var figures = System.Text.RegularExpressions.Regex.Match(line, @"file limit (\d+); at most (\d+) connections");
        Assert.True(figures.Success, line);
        Assert.InRange(long.Parse(figures.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 16, long.Parse(figures.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) / 2);
        Assert.Equal(lowered, server.LogLines.Any(l => l.StartsWith("Warning: MaxConnections", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_client_that_never_finishes_its_headers_is_closed_after_the_headers_timeout()
    {
        await using var server = await ServerFixture.StartAsync(configure: s => s.HeadersTimeoutSeconds = 1);
        using var slow = await ConnectAsync(server.Address);
        var stream = slow.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHost: localhost\r\n"));

        // Well before the default ten seconds.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(4));
        var answer = new byte[512];
        var read = await stream.ReadAsync(answer, timeout.Token);

        Assert.StartsWith("HTTP/1.1 408", Encoding.ASCII.GetString(answer, 0, read), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_sign_in_burst_past_the_address_limit_is_refused_with_retry_after()
    {
        await using var server = await ServerFixture.StartAsync(configure: s => s.SignInsPerAddressPerMinute = 3);

        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? last = null;
        for (var i = 0; i < 5; i++)
        {
            last?.Dispose();
            last = await server.Http.PostAsJsonAsync("v1/sign-in", new SignInRequest("Player " + i, null), LeaderboardJsonContext.Default.SignInRequest);
            statuses.Add(last.StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.InRange(last!.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        Assert.Equal("too many sign-ins", (await last.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.ErrorReply))!.Error);
        last.Dispose();
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync($"v1/boards/{ServerFixture.Board}/top")).StatusCode);
    }

    [Theory]
    [InlineData("no proxy configured", "", "", false)]
    [InlineData("loopback is not a configured proxy", "10.0.0.1", "", false)]
    [InlineData("loopback is the configured proxy", "127.0.0.1", "", true)]
    [InlineData("loopback is in a configured network", "", "127.0.0.0/8", true)]
    public async Task Forwarded_addresses_are_believed_only_from_configured_proxies(string why, string proxy, string network, bool believed)
    {
        await using var server = await ServerFixture.StartAsync(configure: s =>
        {
            s.SignInsPerAddressPerMinute = 1;
            s.KnownProxies = proxy.Length > 0 ? [proxy] : [];
            s.KnownNetworks = network.Length > 0 ? [network] : [];
        });

        // Two players behind the proxy: each has an allowance of its own only when the proxy is believed.
        var first = await SignInFromAsync(server, "203.0.113.7", "Ada");
        var second = await SignInFromAsync(server, "198.51.100.9", "Bea");

        Assert.True(first == HttpStatusCode.OK, why);
        Assert.True((believed ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests) == second, why);
        var logged = await server.LineAsync("POST /v1/sign-in 200");
        Assert.True(logged.EndsWith(believed ? " 203.0.113.7" : " 127.0.0.1", StringComparison.Ordinal), logged);
    }

    [Theory]
    [InlineData("score missing", "POST", "v1/boards/velmora-highscore/scores", "application/json", "{}", HttpStatusCode.BadRequest)]
    [InlineData("score as a string", "POST", "v1/boards/velmora-highscore/scores", "application/json", "{\"score\":\"1200\"}", HttpStatusCode.BadRequest)]
    [InlineData("score with a fraction", "POST", "v1/boards/velmora-highscore/scores", "application/json", "{\"score\":12.5}", HttpStatusCode.BadRequest)]
    [InlineData("score in exponent form", "POST", "v1/boards/velmora-highscore/scores", "application/json", "{\"score\":1e3}", HttpStatusCode.BadRequest)]
    [InlineData("score null", "POST", "v1/boards/velmora-highscore/scores", "application/json", "{\"score\":null}", HttpStatusCode.BadRequest)]
    [InlineData("body not JSON", "POST", "v1/boards/velmora-highscore/scores", "text/plain", "{\"score\":5}", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("no such path", "GET", "v2/boards", null, null, HttpStatusCode.NotFound)]
    [InlineData("method not served", "DELETE", "v1/sign-in", null, null, HttpStatusCode.MethodNotAllowed)]
    [InlineData("sent in chunks past the largest body", "POST", "v1/boards/velmora-highscore/scores", "application/json", "chunked", HttpStatusCode.RequestEntityTooLarge)]
    public async Task Every_refusal_answers_the_error_json_and_stores_nothing(string why, string method, string path, string? type, string? body, HttpStatusCode status)
    {
        await using var server = await ServerFixture.StartAsync();
        var player = await server.SignInAsync("Ada");
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.Token);
        if (body is not null)
        {
            var text = body == "chunked" ? "{\"score\":1" + new string(' ', (int)new ServerSettings().MaxBodyBytes) + "}" : body;
            request.Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(text)));
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(type!);
        }

        using var response = await server.Http.SendAsync(request);

        Assert.True(status == response.StatusCode, $"{why}: {response.StatusCode}");
        var reply = await response.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.ErrorReply);
        Assert.False(string.IsNullOrEmpty(reply!.Error), why);
        Assert.Empty((await server.TopAsync(ScoreList.All)).Rows);
    }

    [Fact]
    public async Task An_https_address_serves_with_the_certificate_of_kestrels_settings()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-tls-");
        try
        {
            using var key = System.Security.Cryptography.ECDsa.Create();
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var certificatePath = Path.Combine(folder.FullName, "server.pem");
            var keyPath = Path.Combine(folder.FullName, "server.key");
            await File.WriteAllTextAsync(certificatePath, certificate.ExportCertificatePem());
            await File.WriteAllTextAsync(keyPath, key.ExportPkcs8PrivateKeyPem());

            await using var server = await ServerFixture.StartAsync(
                configure: s => s.Urls = "https://127.0.0.1:0",
                args: [$"--Kestrel:Certificates:Default:Path={certificatePath}", $"--Kestrel:Certificates:Default:KeyPath={keyPath}"]);
            var seen = "";
            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, presented, _, _) =>
                {
                    seen = presented?.Thumbprint ?? "";
                    return true;
                },
            };
            using var https = new HttpClient(handler) { BaseAddress = server.Address };

            Assert.Equal("https", server.Address.Scheme);
            Assert.Equal(HttpStatusCode.OK, (await https.GetAsync("readyz")).StatusCode);
            Assert.Equal(certificate.Thumbprint, seen);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    private static async Task<HttpStatusCode> SignInFromAsync(ServerFixture server, string forwardedFor, string name)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/sign-in")
        {
            Content = JsonContent.Create(new SignInRequest(name, null), LeaderboardJsonContext.Default.SignInRequest),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await server.Http.SendAsync(request);
        return response.StatusCode;
    }

    private static async Task<TcpClient> ConnectAsync(Uri address)
    {
        var client = new TcpClient();
        await client.ConnectAsync(address.Host, address.Port);
        return client;
    }

    // One kept-alive request on a raw connection, read to the end of its JSON body; "" when the
    // server closed the connection instead of answering.
    private static async Task<string> AskAsync(TcpClient client, string path)
    {
        var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: localhost\r\n\r\n"));
            var buffer = new byte[4096];
            var answer = new StringBuilder();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            while (!answer.ToString().EndsWith('}') && await stream.ReadAsync(buffer, timeout.Token) is var read and > 0)
            {
                answer.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }

            return answer.ToString();
        }
        catch (IOException)
        {
            return "";
        }
    }
}
