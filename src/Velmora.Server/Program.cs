using Velmora.Server;

// A server that cannot start says why in one line and exits with 1, never with a trace.
try
{
    var app = await LeaderboardServer.BuildAsync(args).ConfigureAwait(false);
    await app.RunAsync().ConfigureAwait(false);
    return 0;
}
catch (Exception error) when (error is ServerStartException or IOException or FormatException or ArgumentException or InvalidOperationException)
{
    await Console.Error.WriteLineAsync("leaderboard server cannot start: " + error.Message).ConfigureAwait(false);
    return 1;
}
