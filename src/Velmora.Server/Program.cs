/*
 * Builds the leaderboard server, initialising its store before listening, then serves until
 * shutdown.
 */
using Velmora.Server;

var app = await LeaderboardServer.BuildAsync(args).ConfigureAwait(false);
await app.RunAsync().ConfigureAwait(false);
