using System.Globalization;

namespace Velmora;

/// <summary>The game's command line.</summary>
public sealed record CommandLine(string? DataDirectory, int Frames, string? ScreenshotPath, bool Headless, bool Autoplay, int? Seed, int Games)
{
    public const string Usage = "usage: Velmora [--data-dir DIR] [--frames N] [--screenshot PATH] [--headless] [--window WIDTHxHEIGHT] [--fullscreen]";

    /// <summary>The window's size when it opens, in pixels; null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Opens the window fullscreen.</summary>
    public bool Fullscreen { get; init; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? dataDirectory = null;
        string? screenshot = null;
        var frames = 0;
        var headless = false;
        var autoplay = false;
        int? seed = null;
        var games = 1;
        (int Width, int Height)? windowSize = null;
        var fullscreen = false;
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
                case "--window":
                    windowSize = Size(args, ref i);
                    break;
                case "--fullscreen":
                    fullscreen = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option: {args[i]}");
            }
        }

        return new CommandLine(dataDirectory, frames, screenshot, headless, autoplay, seed, games) { WindowSize = windowSize, Fullscreen = fullscreen };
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

    private static (int Width, int Height) Size(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width > 0 && height > 0
            ? (width, height)
            : throw new ArgumentException($"{name} needs WIDTHxHEIGHT in pixels, not \"{text}\"");
    }
}
