/*
 * Measures the leaderboard's store and server from the command line, in one mode per run. Reads
 * works directly on a store it fills itself, while Load, Verify and FirstScores drive running
 * servers over HTTP with many client tasks at once. Those tasks share only interlocked counters;
 * each writes latencies to a list of its own, and the lists are merged for Figures once the tasks
 * are done. Seeding fills stores with players, lends its score distribution to FirstScores, and
 * recounts a database's rank counts with plain SQL.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Npgsql;
using Velmora.Leaderboard;
using Velmora.Platform;
using Velmora.Tests.TestSupport;
using Velmora.Turns;

// Leaderboard measurements, each bounded in count and time:
//   reads --store sqlite|postgres [--connection CS] [--players N] [--samples S]
//       seeds N players and times the player-centred 50-row window and the top 50 on the store,
//       then issuing a game to a player, as the service does (ids, seed, store, open games capped);
//   load --url URL [--clients C] [--seconds T] [--max-requests M]
//       C players report rising scores to a running server for at most T seconds;
//   seed --store sqlite|postgres --connection CS|--path FILE [--players N]
//       imports N players with scores into a server's store, then exits;
//   first --urls URL[,URL] [--clients C] [--seconds T] [--max-requests M] [--prefix P]
//       C clients, spread over the servers, each sign a new player in and report its first score, again and again;
//   recount --store sqlite|postgres --connection CS|--path FILE
//       checks that the rank counts sum to a count of the scores, and that no count row is empty;
//   verify --url URL[,URL] [--clients C] [--readers R] [--rate P] [--read-rate Q] [--seconds T] [--max-requests M] [--games G] [--moves N] [--issued I]
//       times the server's check of G honest games of up to N moves in this process; then C
//       players are each issued I games, play each out (the first legal move each turn, so the
//       games end soon) and report them with their records and game ids, which the server
//       replays and binds, P reports a second in all, while R readers read windows and tops, Q
//       reads a second in all (either as fast as answered when 0), for at most T seconds.
var options = Options.Parse(args);
// The mode's result becomes the exit code: 0 for a good run, 1 when requests failed or counts
// disagree, 2 for an unknown mode. Without arguments the mode is an empty string, which also ends
// in Usage.
return options.Mode switch
{
    "reads" => await Reads.RunAsync(options),
    "load" => await Load.RunAsync(options),
    "verify" => await Verify.RunAsync(options),
    "seed" => await Seeding.SeedAsync(options),
    "first" => await FirstScores.RunAsync(options),
    "recount" => await Seeding.RecountAsync(options),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: reads --store sqlite|postgres [--connection CS] [--players N] [--samples S] | load --url URL [--clients C] [--seconds T] | verify --url URL [--clients C] [--readers R] [--seconds T]");
    return 2;
}

internal sealed record Options(string Mode, IReadOnlyDictionary<string, string> Values)
{
    /// <summary>
    /// Takes the first argument as the mode and the rest in pairs: "load --clients 8 --seconds 5"
    /// gives clients = 8 and seconds = 5. A last name without a value is dropped, and a repeated
    /// name keeps its last value. Because the arguments are read strictly two by two, a flag
    /// without a value would shift every pair after it.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var values = new Dictionary<string, string>();
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            values[args[i].TrimStart('-')] = args[i + 1];
        }

        return new Options(args.Length > 0 ? args[0] : "", values);
    }

    public string Text(string name, string fallback) => Values.GetValueOrDefault(name, fallback);

    /// <summary>
    /// The fallback stands in only for a missing name. Text that is not a whole number in int's
    /// range makes int.Parse throw, which ends the run.
    /// </summary>
    public int Number(string name, int fallback) => Values.TryGetValue(name, out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
}

internal static class Figures
{
    /// <summary>
    /// Sorts the caller's list in place, so the order of arrival is lost afterwards. The list needs
    /// at least one value, as there is no last element to clamp to otherwise.
    /// </summary>
    public static string Of(List<double> milliseconds)
    {
        milliseconds.Sort();
        // Takes the nearest rank, without interpolating. With 10 values, p50 is ceil(5) - 1 =
        // index 4 and p99 is ceil(9.9) - 1 = index 9, the largest.
        double At(double share) => milliseconds[Math.Clamp((int)Math.Ceiling(share * milliseconds.Count) - 1, 0, milliseconds.Count - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"n={milliseconds.Count} p50={At(0.5):F3} ms p99={At(0.99):F3} ms max={milliseconds[^1]:F3} ms");
    }
}

internal static class Reads
{
    private const string Board = "bench";

    /// <summary>
    /// Works on data of its own: a SQLite file in a temporary folder, or a new schema in the given
    /// PostgreSQL database. The window and top reads are timed first, then the issuing of games on
    /// the same players; the folder and the schema are removed at the end.
    /// </summary>
    public static async Task<int> RunAsync(Options options)
    {
        var players = options.Number("players", 1_000_000);
        var samples = options.Number("samples", 2_000);
        var kind = options.Text("store", "sqlite");
        var folder = Directory.CreateTempSubdirectory("velmora-bench-");
        var connection = options.Text("connection", Environment.GetEnvironmentVariable("VELMORA_TEST_POSTGRES") ?? "");
        // The random part keeps runs on the same database apart. The name has only lower-case
        // letters, digits and an underscore, so it can stand in the SQL unquoted.
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        // The schema has to exist before InitialiseAsync, since the store's connection only names
        // it in its search path and does not create it.
        if (kind == "postgres")
        {
            await RunAsync(connection, $"CREATE SCHEMA {schema}");
        }

        await using DbLeaderboardStore store = kind == "postgres"
            ? new PostgresLeaderboardStore(new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ToString())
            : new SqliteLeaderboardStore(Path.Combine(folder.FullName, "bench.db"));
        await store.InitialiseAsync(CancellationToken.None);

        // The fixed seed repeats the scores and the positions picked from run to run. ImportAsync
        // draws one score per player from the same generator, so another number of players changes
        // the later picks too.
        var random = new Random(14);
        var seed = Stopwatch.StartNew();
        var ids = await Seeding.ImportAsync(store, Board, players, random);
        Console.WriteLine($"{kind}: seeded {players} players in {seed.Elapsed.TotalSeconds:F1} s");

        var window = new List<double>(samples);
        var top = new List<double>(samples);
        // With 2,000 samples the loop starts at -200: 200 uncounted rounds, then 2,000 counted
        // ones. Fewer than 10 samples give no warm-up, as the division yields 0.
        for (var i = -samples / 10; i < samples; i++)
        {
            var player = ids[random.Next(players)];
            var started = Stopwatch.GetTimestamp();
            var page = await store.ReadWindowAsync(Board, player, 50, ScoreList.Verified, CancellationToken.None);
            var windowTime = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            started = Stopwatch.GetTimestamp();
            await store.ReadTopAsync(Board, 50, ScoreList.Verified, CancellationToken.None);
            var topTime = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // Checked after both timings, so the check costs them nothing. It also means that the
            // run needs at least 50 players, or no window can have its 50 rows.
            if (page.Rows.Count != 50 || page.Player is null)
            {
                throw new InvalidOperationException("a window came back short");
            }

            // The first tenth warms the caches and is not counted.
            if (i >= 0)
            {
                window.Add(windowTime);
                top.Add(topTime);
            }
        }

        Console.WriteLine($"{kind} window of 50: {Figures.Of(window)}");
        Console.WriteLine($"{kind} top 50:       {Figures.Of(top)}");

        // Players come back for game after game, so some already hold open games when they ask again.
        var service = new LeaderboardService(store, [Board], new RecordVerifier(KeptRules.OfThisLibrary(new Log()), RecordVerifier.DefaultReplayTimeLimit));
        var issuing = new List<double>(samples);
        // With 2,000 samples there are 500 regulars. Even rounds, warm-up included, are 1,100 of
        // the 2,200, so a regular asks for a little over two games on average, while odd rounds
        // pick from all players.
        var regulars = ids.Take(Math.Max(1, samples / 4)).ToArray();
        for (var i = -samples / 10; i < samples; i++)
        {
            var player = new StoredPlayer(i % 2 == 0 ? regulars[random.Next(regulars.Length)] : ids[random.Next(players)], "", [], []);
            var started = Stopwatch.GetTimestamp();
            await service.IssueGameAsync(player, Board, daily: false, CancellationToken.None);
            if (i >= 0)
            {
                issuing.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }

        Console.WriteLine($"{kind} issue a game: {Figures.Of(issuing)}");
        folder.Delete(true);
        if (kind == "postgres")
        {
            // CASCADE is needed because the schema still holds the store's tables.
            await RunAsync(connection, $"DROP SCHEMA {schema} CASCADE");
        }

        return 0;
    }

    /// <summary>
    /// Runs one statement over a short-lived data source on the plain connection string, apart from
    /// the store's, whose search path points at the bench schema. A schema name cannot be passed as
    /// a parameter, so callers put it into the text.
    /// </summary>
    private static async Task RunAsync(string connection, string sql)
    {
        await using var source = NpgsqlDataSource.Create(connection);
        await using var command = source.CreateCommand(sql);
        await command.ExecuteNonQueryAsync();
    }
}

internal static class Load
{
    /// <summary>Reports <paramref name="score"/> under <paramref name="token"/>, adding the answer's latency to <paramref name="latencies"/>; true when it succeeded.</summary>
    public static async Task<bool> TimedReport(HttpClient http, string board, string token, long score, List<double> latencies)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{board}/scores")
        {
            Content = JsonContent.Create(new ReportRequest(score), LeaderboardJsonContext.Default.ReportRequest),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Started once the request is built. SendAsync returns by default when the whole body has
        // been read, so the latency covers the full answer.
        var started = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request);
        // Added before the status is looked at, so refused reports count in the latencies as well.
        latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return response.IsSuccessStatusCode;
    }

    /// <summary>
    /// Signs all clients in, then lets each send one report after another until the time or the
    /// request budget runs out. A client waits for its answer before sending again, so slower
    /// answers lower the rate instead of building a queue.
    /// </summary>
    public static async Task<int> RunAsync(Options options)
    {
        var url = new Uri(options.Text("url", "http://127.0.0.1:5080/"));
        var clients = options.Number("clients", 64);
        var seconds = options.Number("seconds", 10);
        var maxRequests = options.Number("max-requests", 500_000);
        using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(10) };
        var board = options.Text("board", "velmora-highscore");
        var tokens = new string[clients];
        // Sign-ins run one by one before the clock starts, so they are in neither the rate nor the
        // latencies. A refused one throws and ends the run.
        for (var i = 0; i < clients; i++)
        {
            using var response = await http.PostAsJsonAsync("v1/sign-in", new SignInRequest("Load " + i, null), LeaderboardJsonContext.Default.SignInRequest);
            response.EnsureSuccessStatusCode();
            tokens[i] = (await response.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.SignInReply))!.Token;
        }

        var sent = 0;
        var failed = 0;
        var latencies = new List<double>[clients];
        var deadline = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            // Each task fills its own slot and its own list, which is why no lock is needed around
            // the additions.
            var mine = latencies[client] = new List<double>(8_192);
            // Each round takes a ticket from the shared counter, and a ticket above the limit ends
            // that client. With a limit of 100 and 4 clients, sent can end at 104 with 100 reports
            // made, so the results are counted from the latencies and not from sent.
            for (var score = 1L; deadline.Elapsed.TotalSeconds < seconds && Interlocked.Increment(ref sent) <= maxRequests; score++)
            {
                if (!await TimedReport(http, board, tokens[client], score, mine))
                {
                    Interlocked.Increment(ref failed);
                }
            }
        }));

        // Read after the last answer, so requests still under way at the deadline count together
        // with the time they took.
        var elapsed = deadline.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{clients} clients, {elapsed:F1} s: {all.Count / elapsed:F0} reports/s, {failed} refused; latency {Figures.Of(all)}"));
        return failed == 0 ? 0 : 1;
    }
}

internal static class Verify
{
    /// <summary>
    /// Goes through its phases in a fixed order: make games and time the check in this process,
    /// sign players in, have games issued and play them out, then run reporters and readers against
    /// the clock. Whatever is costly for this process is done before the last phase, so that it
    /// takes little from the measured rate.
    /// </summary>
    public static async Task<int> RunAsync(Options options)
    {
        var urls = options.Text("url", "http://127.0.0.1:5080/").Split(',');
        var clients = options.Number("clients", 32);
        var readers = options.Number("readers", 4);
        var seconds = options.Number("seconds", 10);
        var maxRequests = options.Number("max-requests", 200_000);
        var rate = options.Number("rate", 0);
        var readRate = options.Number("read-rate", 0);
        var board = options.Text("board", "velmora-highscore");
        var rules = KeptRules.OfThisLibrary(new Log()).Current;
        var made = Stopwatch.StartNew();
        // Seeds 1 to G each give one game, made in parallel on the thread pool.
        var games = await Task.WhenAll(Enumerable.Range(1, options.Number("games", 16))
            .Select(seed => Task.Run(() => LegalGames.Play(rules, seed, options.Number("moves", 300)))));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{games.Length} games of {games.Min(g => g.Moves.Count)} to {games.Max(g => g.Moves.Count)} moves (mean {games.Average(g => g.Moves.Count):F0}) made in {made.Elapsed.TotalSeconds:F1} s"));

        // The server's check of these records, in this process on one thread, for comparison with the served rate.
        var verifier = new RecordVerifier(KeptRules.OfThisLibrary(new Log()), RecordVerifier.DefaultReplayTimeLimit);
        // The Base64 text is made ahead, so the timed loop below holds the verifier's work alone.
        var records = games.Select(game => (Convert.ToBase64String(game.ToBytes()), (long)game.FinalScore)).ToArray();
        // These 2,000 checks are not timed; they let the verifier's code be compiled and warmed
        // before the measurement.
        for (var warm = 0; warm < 2_000; warm++)
        {
            verifier.Verify(records[warm % records.Length].Item1, records[warm % records.Length].Item2);
        }

        var checkedAt = Stopwatch.GetTimestamp();
        // The records are used in turn, so with 16 games each is checked 1,250 times. The printed
        // figure is the mean: 2 seconds in all would be 100 us a check.
        const int Checks = 20_000;
        for (var i = 0; i < Checks; i++)
        {
            verifier.Verify(records[i % records.Length].Item1, records[i % records.Length].Item2);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one check of a record: {Stopwatch.GetElapsedTime(checkedAt).TotalMicroseconds / Checks:F1} us on one thread"));

        var servers = urls.Select(url => new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(10) }).ToArray();
        var players = new SignInReply[clients];
        for (var i = 0; i < clients; i++)
        {
            // Client i is bound to server i modulo the number of servers, here and again when it
            // asks for games and reports.
            using var response = await servers[i % servers.Length].PostAsJsonAsync("v1/sign-in", new SignInRequest(options.Text("prefix", "Verify ") + i, null), LeaderboardJsonContext.Default.SignInRequest);
            response.EnsureSuccessStatusCode();
            players[i] = (await response.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.SignInReply))!;
        }

        // Every report needs a game of its own: issued and played before the clock starts.
        var perClient = options.Number("issued", 200);
        var issueTimes = new List<double>[clients];
        var issued = await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            // Inside this lambda, games means the replies issued to this client and hides the
            // games made above. A client asks for them one after another, while the clients run
            // side by side.
            var mine = issueTimes[client] = new List<double>(perClient);
            var games = new List<GameReply>(perClient);
            for (var k = 0; k < perClient; k++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{board}/games");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[client].Token);
                var started = Stopwatch.GetTimestamp();
                using var response = await servers[client % servers.Length].SendAsync(request);
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                response.EnsureSuccessStatusCode();
                games.Add((await response.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.GameReply))!);
            }

            return games;
        }));
        made.Restart();
        // Plays each issued game from the server's seed until it ends, as the move limit is
        // int.MaxValue, and keeps the finished JSON. Each client's games are played in order on
        // one task, so issuedBodies[c] belongs to client c and must be sent with that client's
        // token.
        var issuedBodies = await Task.WhenAll(issued.Select(games => Task.Run(() => games.Select(game =>
        {
            var played = LegalGames.Play(rules, game.Seed, int.MaxValue, firstLegal: true);
            return System.Text.Json.JsonSerializer.Serialize(
                new ReportRequest(played.FinalScore, Convert.ToBase64String(played.ToBytes()), game.GameId), LeaderboardJsonContext.Default.ReportRequest);
        }).ToArray())));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{clients * perClient} games issued over HTTP, {Figures.Of([.. issueTimes.SelectMany(t => t)])}; played out in {made.Elapsed.TotalSeconds:F1} s"));

        var sent = 0;
        var refused = 0;
        var unverified = 0;
        var reportTimes = new List<double>[clients];
        var readTimes = new List<double>[readers];
        var deadline = Stopwatch.StartNew();
        // Shared by reporters and readers. Only reporters raise sent, so for readers the request
        // limit is just a signal to stop; the volatile read picks up what other threads have
        // added.
        bool Running() => deadline.Elapsed.TotalSeconds < seconds && Volatile.Read(ref sent) < maxRequests;
        var reporting = Enumerable.Range(0, clients).Select(async client =>
        {
            var http = servers[client % servers.Length];
            var mine = reportTimes[client] = new List<double>(16_384);
            var own = issuedBodies[client];
            // Each prepared body is sent once, so 32 clients with 200 games make at most 6,400
            // reports however much time is left. The ticket is taken last, only when the client
            // still has a body and the run goes on.
            for (var n = 0; n < own.Length && Running() && Interlocked.Increment(ref sent) <= maxRequests; n++)
            {
                // The wait comes before the timestamp, so pacing does not count as latency.
                await PaceAsync(deadline, rate, clients, client, n);
                using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{board}/scores")
                {
                    Content = new StringContent(own[n], System.Text.Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[client].Token);
                var started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                Keep(mine, deadline, started);
                // A refused report is an error status; an unverified one was accepted with
                // Verified false in its reply. They are counted apart, and either makes the run
                // end with 1.
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref refused);
                }
                else if (!(await response.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.ReportReply))!.Verified)
                {
                    Interlocked.Increment(ref unverified);
                }
            }
        });
        var reading = Enumerable.Range(0, readers).Select(async reader =>
        {
            var http = servers[reader % servers.Length];
            var mine = readTimes[reader] = new List<double>(16_384);
            // Starting at the reader's own number makes neighbouring readers begin with different
            // requests. Even n reads a window and odd n the top: reader 0 reads the window of
            // player 0, the top, then the window of player 2. Subtracting reader gives PaceAsync a
            // count from 0.
            for (var n = reader; Running(); n++)
            {
                await PaceAsync(deadline, readRate, readers, reader, n - reader);
                var path = n % 2 == 0
                    ? $"v1/boards/{board}/window?player={players[n % clients].PlayerId}&rows=50"
                    : $"v1/boards/{board}/top?rows=50";
                var started = Stopwatch.GetTimestamp();
                using var response = await http.GetAsync(path);
                Keep(mine, deadline, started);
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref refused);
                }
            }
        });
        // The two Select sequences are lazy: the clients start here, as WhenAll walks through
        // them, reporters first. They must be walked only once, since a second pass would send
        // everything again.
        await Task.WhenAll(reporting.Concat(reading));
        foreach (var server in servers)
        {
            server.Dispose();
        }

        // The warm-up is taken off because Keep leaves its answers out: a 10 second run is rated
        // over about 8. The run has to last beyond the warm-up to have latencies to print.
        var elapsed = deadline.Elapsed.TotalSeconds - WarmUpSeconds;
        var reports = reportTimes.SelectMany(l => l).ToList();
        var reads = readTimes.SelectMany(l => l).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{clients} reporters ({(rate > 0 ? $"{rate}/s asked" : "unpaced")}), {readers} readers ({(readRate > 0 ? $"{readRate}/s asked" : "unpaced")}), {elapsed:F1} s: " +
            $"{reports.Count / elapsed:F0} verified reports/s, {reads.Count / elapsed:F0} reads/s, {refused} refused, {unverified} unverified"));
        Console.WriteLine($"report latency {Figures.Of(reports)}");
        Console.WriteLine($"read latency {Figures.Of(reads)}");
        return refused == 0 && unverified == 0 ? 0 : 1;
    }

    // The first seconds, while the server's code is compiled again at its higher tier, are not counted.
    private const double WarmUpSeconds = 2;

    /// <summary>
    /// Goes by the moment the answer arrived, not the sending: a request sent at 1.9 s and answered
    /// at 2.1 s is kept.
    /// </summary>
    private static void Keep(List<double> latencies, Stopwatch clock, long started)
    {
        if (clock.Elapsed.TotalSeconds >= WarmUpSeconds)
        {
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    // Paced: a sender's k-th request is due at its share of the rate, and goes at once when late.
    private static async Task PaceAsync(Stopwatch clock, int rate, int senders, int sender, int k)
    {
        // Due times interleave the senders evenly. At 100 a second with 32 senders, request k = 2
        // of sender 5 is due at (2 * 32 + 5) / 100 = 0.69 s. The cast to double keeps the product
        // from overflowing and the division from dropping the fraction. A rate of 0 means no
        // waiting.
        if (rate > 0 && TimeSpan.FromSeconds(((double)k * senders + sender) / rate) - clock.Elapsed is { Ticks: > 0 } early)
        {
            await Task.Delay(early);
        }
    }
}

internal static class Seeding
{
    /// <summary>Imports <paramref name="players"/> players with scores shaped like a casual game's (most low, a long tail of high ones), all verified; returns their ids.</summary>
    public static async Task<string[]> ImportAsync(DbLeaderboardStore store, string board, int players, Random random)
    {
        // Returned in the order of creation, while entries is sorted by id below, so the two do
        // not line up by index.
        var ids = new string[players];
        var entries = new List<(StoredPlayer, long)>(players);
        for (var i = 0; i < players; i++)
        {
            ids[i] = PlayerSecrets.NewPlayerId();
            // The first item of the result is dropped, as an imported player is stored with the
            // salt and hash alone.
            var (_, salt, hash) = PlayerSecrets.Issue(ids[i]);
            entries.Add((new StoredPlayer(ids[i], "Player " + i, salt, hash), Score(random)));
        }

        // In id order, the inserts append to the primary keys instead of splitting pages all over.
        entries.Sort((a, b) => string.CompareOrdinal(a.Item1.Id, b.Item1.Id));
        await store.ImportAsync(board, entries, CancellationToken.None, verified: true);
        return ids;
    }

    /// <summary>
    /// Draws from an exponential distribution with mean 2,500. NextDouble can return 0 but not 1,
    /// so 1 - x stays above 0 and the logarithm is finite. A draw of 0.5 gives 0.693 * 2,500 =
    /// 1,732 and one of 0.99 gives 11,512.
    /// </summary>
    public static long Score(Random random) => (long)Math.Min(int.MaxValue, -Math.Log(1 - random.NextDouble()) * 2_500);

    /// <summary>
    /// Fills the store that the options name and leaves the data there. It uses the same fixed seed
    /// as Reads, so equal player counts get equal scores.
    /// </summary>
    public static async Task<int> SeedAsync(Options options)
    {
        var players = options.Number("players", 1_000_000);
        await using var store = Open(options);
        await store.InitialiseAsync(CancellationToken.None);
        var seed = Stopwatch.StartNew();
        await ImportAsync(store, options.Text("board", "velmora-highscore"), players, new Random(14));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seeded {players} players in {seed.Elapsed.TotalSeconds:F1} s"));
        return 0;
    }

    // The counts summed over their shards must equal the scores counted again at every level, on both lists.
    public static async Task<int> RecountAsync(Options options)
    {
        var postgres = options.Text("store", "sqlite") == "postgres";
        await using System.Data.Common.DbConnection connection = postgres
            ? new NpgsqlConnection(options.Text("connection", ""))
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={options.Text("path", "")}");
        await connection.OpenAsync();
        var wrong = 0L;
        // Each list pairs a column of scores with the table that keeps its counts.
        foreach (var (column, counts) in new[] { ("score", "rank_count_shards"), ("verified_score", "verified_rank_count_shards") })
        {
            // Builds one SELECT per level, whose bucket is the score shifted right: with a shift
            // of 4, scores 96 to 111 share bucket 6. Rows with NULL in the column are not on that
            // list and are left out.
            var levels = string.Join(" UNION ALL ", RankCounts.LevelShifts.Select((shift, level) =>
                $"SELECT board, {level} AS level, {column} >> {shift} AS bucket, COUNT(*) AS players FROM scores WHERE {column} IS NOT NULL GROUP BY board, {column} >> {shift}"));
            // HAVING drops buckets whose shards cancel out to 0. The recount has no row for an
            // empty bucket, so they would show up as differences.
            var kept = $"SELECT board, level, bucket, SUM(players) AS players FROM {counts} GROUP BY board, level, bucket HAVING SUM(players) <> 0";
            // EXCEPT runs both ways to find rows that only one side has, and compares columns by
            // position, so both queries must list them in the same order. A bucket counted as 5
            // but kept as 4 adds 2, one from each side. The last term adds count rows that hold 0.
            wrong += await ScalarAsync(connection,
                $"SELECT (SELECT COUNT(*) FROM (SELECT * FROM ({levels}) a EXCEPT SELECT * FROM ({kept}) b) x) + (SELECT COUNT(*) FROM (SELECT * FROM ({kept}) c EXCEPT SELECT * FROM ({levels}) d) y) + (SELECT COUNT(*) FROM {counts} WHERE players = 0)");
        }

        Console.WriteLine(wrong == 0 ? "recount: every count agrees with the scores" : $"recount: {wrong} counts disagree with the scores");
        return wrong == 0 ? 0 : 1;
    }

    private static async Task<long> ScalarAsync(System.Data.Common.DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Ten minutes, because the recount goes through the whole scores table once for each
        // level, and more than once in one statement.
        command.CommandTimeout = 600;
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only the exact text "postgres" selects PostgreSQL; any other value opens SQLite at the given
    /// path. The caller owns the store and disposes it.
    /// </summary>
    private static DbLeaderboardStore Open(Options options) => options.Text("store", "sqlite") == "postgres"
        ? new PostgresLeaderboardStore(options.Text("connection", ""))
        : new SqliteLeaderboardStore(options.Text("path", ""));
}

internal static class FirstScores
{
    public static async Task<int> RunAsync(Options options)
    {
        var urls = options.Text("urls", "http://127.0.0.1:5080/").Split(',');
        var clients = options.Number("clients", 64);
        var seconds = options.Number("seconds", 10);
        var maxRequests = options.Number("max-requests", 500_000);
        var prefix = options.Text("prefix", "F");
        var board = options.Text("board", "velmora-highscore");
        var servers = urls.Select(url => new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(10) }).ToArray();
        var sent = 0;
        var failed = 0;
        var latencies = new List<double>[clients];
        var deadline = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            var http = servers[client % servers.Length];
            // Seeded with the client's number, so each client draws the same row of scores in
            // every run and differs from the others.
            var random = new Random(client);
            var mine = latencies[client] = new List<double>(8_192);
            // One ticket covers a whole round of sign-in and report, so a limit of 100 allows up
            // to 200 HTTP requests. n also rises after a failure, so each round signs in under a
            // new name, such as F3-0 and then F3-1 for client 3.
            for (var n = 0; deadline.Elapsed.TotalSeconds < seconds && Interlocked.Increment(ref sent) <= maxRequests; n++)
            {
                using var signIn = await http.PostAsJsonAsync("v1/sign-in", new SignInRequest($"{prefix}{client}-{n}", null), LeaderboardJsonContext.Default.SignInRequest);
                if (!signIn.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref failed);
                    // Without a token there is nothing to report, so the round ends here; it
                    // counts as failed but leaves no latency.
                    continue;
                }

                var token = (await signIn.Content.ReadFromJsonAsync(LeaderboardJsonContext.Default.SignInReply))!.Token;
                // TimedReport starts its own clock, so the sign-in before it slows the rate
                // printed below but is not part of the latency.
                if (!await Load.TimedReport(http, board, token, Seeding.Score(random), mine))
                {
                    Interlocked.Increment(ref failed);
                }
            }
        }));

        var elapsed = deadline.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{clients} clients on {servers.Length} instance(s), {elapsed:F1} s: {all.Count / elapsed:F0} first-score reports/s (each after its sign-in), {failed} refused; report latency {Figures.Of(all)}"));
        foreach (var server in servers)
        {
            server.Dispose();
        }

        return failed == 0 ? 0 : 1;
    }
}
