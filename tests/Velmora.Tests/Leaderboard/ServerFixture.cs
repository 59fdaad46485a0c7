using System.Collections.Concurrent;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Board;
using Velmora.Leaderboard;
using Velmora.Server;

namespace Velmora.Tests.Leaderboard;

/// <summary>The leaderboard server on a loopback port of its own, on a fresh SQLite file or PostgreSQL schema.</summary>
internal sealed class ServerFixture : IAsyncDisposable
{
    public const string Board = "velmora-highscore";

    private readonly DirectoryInfo folder;
    private readonly WebApplication app;
    private readonly Func<Task> removeDatabase;

    private ServerFixture(DirectoryInfo folder, WebApplication app, IReadOnlyList<Uri> addresses, ConcurrentQueue<string> logLines, Func<Task> removeDatabase)
    {
        LogLines = logLines;
        this.folder = folder;
        this.removeDatabase = removeDatabase;
        this.app = app;
        Addresses = addresses;
        Http = new HttpClient { BaseAddress = Address };
    }

    /// <summary>The first address the server listens on.</summary>
    public Uri Address => Addresses[0];

    /// <summary>Every address, in the order of the settings' Urls.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The folder that holds the server's SQLite file.</summary>
    public string Folder => folder.FullName;

    public HttpClient Http { get; }

    /// <summary>Every line the server logged, as "level: message".</summary>
    public IReadOnlyCollection<string> LogLines { get; }

    /// <summary>Starts a server; <paramref name="configure"/> changes its settings after the fixture's, <paramref name="args"/> are its command line.</summary>
    /// <param name="reportsPerPlayer">Reports and games allowed a player a minute.</param>
    /// <param name="reportsPerAddress">Reports and games allowed an address a minute.</param>
    /// <param name="configure">Changes to the settings, after the fixture's.</param>
    /// <param name="args">The server's command line.</param>
    /// <param name="store">"sqlite" or "postgres", as the store theories name them.</param>
    /// <param name="clock">The server's time; the system's when null.</param>
    /// <param name="boards">Boards besides <see cref="Board"/>.</param>
    public static async Task<ServerFixture> StartAsync(
        int reportsPerPlayer = 30, int reportsPerAddress = 120, Action<ServerSettings>? configure = null, string[]? args = null,
        string store = "sqlite", TimeProvider? clock = null, params string[] boards)
    {
        var lines = new ConcurrentQueue<string>();
        var folder = Directory.CreateTempSubdirectory("velmora-server-");
        var (postgres, removeDatabase) = store == "postgres" ? await StoreKinds.PostgresSchemaAsync() : ("", () => Task.CompletedTask);
        var app = await LeaderboardServer.BuildAsync(args ?? [], settings =>
        {
            settings.PostgresConnection = postgres;
            settings.Clock = clock ?? TimeProvider.System;
            settings.Urls = "http://127.0.0.1:0";
            settings.Boards = [Board, .. boards];
            settings.SqlitePath = Path.Combine(folder.FullName, "board.db");
            settings.ReportsPerPlayerPerMinute = reportsPerPlayer;
            settings.ReportsPerAddressPerMinute = reportsPerAddress;
            configure?.Invoke(settings);
        }, logging => logging.AddProvider(new LineLogger(lines)));
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new ServerFixture(folder, app, [.. bound.Select(a => new Uri(a + "/"))], lines, removeDatabase);
    }

    /// <summary>Waits up to five seconds for a logged line that holds <paramref name="text"/>.</summary>
    public async Task<string> LineAsync(string text)
    {
        for (var waited = 0; waited < 5_000; waited += 20)
        {
            if (LogLines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line)
            {
                return line;
            }

            await Task.Delay(20);
        }

        throw new TimeoutException($"no line with \"{text}\" in:\n{string.Join('\n', LogLines)}");
    }

    /// <summary>
    /// Throws if the server refuses, so a test that expects a refused sign-in has to post through
    /// Http itself.
    /// </summary>
    public async Task<SignInReply> SignInAsync(string name)
    {
        using var response = await Http.PostAsJsonAsync("v1/sign-in", new SignInRequest(name, null), LeaderboardJsonContext.Default.SignInRequest);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.SignInReply))!;
    }

    /// <summary>
    /// Takes the body as raw text so that tests can send broken JSON or numbers out of range. The
    /// status is not checked, and the caller disposes the response.
    /// </summary>
    public async Task<HttpResponseMessage> ReportAsync(string? token, string board, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{board}/scores")
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        if (token is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        }

        // Awaited here instead of returning the task, because the using above would otherwise
        // dispose the request while it is still being sent.
        return await Http.SendAsync(request);
    }

    /// <summary>Asks for a game of <paramref name="board"/> (a daily one with <paramref name="daily"/>) as the player of <paramref name="token"/>.</summary>
    public async Task<GameReply> IssueAsync(string token, string board = Board, bool daily = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{board}/{(daily ? "daily" : "games")}");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.GameReply))!;
    }

    /// <summary>Reports <paramref name="record"/> as the game <paramref name="gameId"/>; the reply of an accepted report.</summary>
    public async Task<ReportReply> ReportGameAsync(string token, GameRecord record, string? gameId, string board = Board)
    {
        var body = System.Text.Json.JsonSerializer.Serialize(
            new ReportRequest(record.FinalScore, Convert.ToBase64String(record.ToBytes()), gameId), LeaderboardJsonContext.Default.ReportRequest);
        using var response = await ReportAsync(token, board, body);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.ReportReply))!;
    }

    /// <summary>The top rows of <paramref name="list"/>, asked for as a client that gives no option would (verified) or with "scores=all".</summary>
    public async Task<LeaderboardPage> TopAsync(ScoreList list) =>
        (await Http.GetFromJsonAsync($"v1/boards/{Board}/top?rows=50{(list == ScoreList.All ? "&scores=all" : "")}", LeaderboardJsonContext.Default.LeaderboardPage))!;

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        folder.Delete(true);
        await removeDatabase();
    }
}

/// <summary>Keeps each line logged, with its level, so tests can read what the server wrote.</summary>
internal sealed class LineLogger(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
{
    /// <summary>
    /// One instance serves all categories, so the category name is not part of a kept line.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// Keeps what the formatter returns; an exception shows up only if the formatter puts it into
    /// the text.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        lines.Enqueue($"{logLevel}: {formatter(state, exception)}");

    /// <summary>
    /// Nothing to release: the queue belongs to the caller and is still readable afterwards.
    /// </summary>
    public void Dispose()
    {
    }
}
