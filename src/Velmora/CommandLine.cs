using System.Globalization;

namespace Velmora;

/// <summary>The game's command line.</summary>
public sealed record CommandLine(string? DataDirectory, int Frames, string? ScreenshotPath, bool Headless, bool Autoplay, int? Seed, int Games)
{
    /// <summary>Print the version and stop.</summary>
    public bool ShowVersion { get; init; }

    public const string Usage = "usage: Velmora [--data-dir DIR] [--frames N] [--screenshot PATH] [--headless]";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? dataDirectory = null;
        string? screenshot = null;
        var frames = 0;
        var headless = false;
        var autoplay = false;
        int? seed = null;
        var games = 1;
        var showVersion = false;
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
                case "--version":
                    showVersion = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option: {args[i]}");
            }
        }

        return new CommandLine(dataDirectory, frames, screenshot, headless, autoplay, seed, games) { ShowVersion = showVersion };
    }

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
