using System.Globalization;

namespace Velmora;

/// <summary>The game's command line.</summary>
public sealed record CommandLine(string? DataDirectory, int Frames, string? ScreenshotPath, bool Headless, bool Autoplay, int? Seed, int Games)
{
    public const string Usage = "usage: Velmora [--data-dir DIR] [--frames N] [--screenshot PATH] [--headless] [--leaderboard-server URL]";

    /// <summary>The leaderboard server to use; without one the game hosts the leaderboard itself.</summary>
    public Uri? LeaderboardServer { get; init; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? dataDirectory = null;
        string? screenshot = null;
        var frames = 0;
        var headless = false;
        var autoplay = false;
        int? seed = null;
        var games = 1;
        Uri? leaderboardServer = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--data-dir":
                    dataDirectory = Value(args, ref i);
                    break;
                case "--frames":
                    frames = Number(args, ref i);
                    break;
                case "--screenshot":
                    screenshot = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--autoplay":
                    autoplay = true;
                    break;
                case "--seed":
                    seed = Number(args, ref i);
                    break;
                case "--games":
                    games = Number(args, ref i);
                    break;
                case "--leaderboard-server":
                    leaderboardServer = ServerAddress(Value(args, ref i));
                    break;
                default:
                    throw new ArgumentException($"unknown option: {args[i]}");
            }
        }

        return new CommandLine(dataDirectory, frames, screenshot, headless, autoplay, seed, games) { LeaderboardServer = leaderboardServer };
    }

    /// <summary>An http or https address, read as the base that the server's paths follow.</summary>
    public static Uri ServerAddress(string text) =>
        Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var address) && address.Scheme is "http" or "https"
            ? address
            : throw new ArgumentException($"--leaderboard-server needs an http or https address, not \"{text}\"");

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"{args[i]} needs a value");
        }

        return args[++i];
    }

    private static int Number(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= 0
            ? value
            : throw new ArgumentException($"{name} needs a whole number, not \"{text}\"");
    }
}
