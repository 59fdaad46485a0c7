using System.Globalization;
using Velmora.Autoplay;

namespace Velmora;

/// <summary>The game's command line.</summary>
public sealed record CommandLine(string? DataDirectory, int Frames, string? ScreenshotPath, bool Headless, bool Autoplay, int? Seed, int Games)
{
    /// <summary>Every option, in the order the usage and the help list them; the one table the parser reads.</summary>
    public static readonly IReadOnlyList<CommandLineOption> Options =
    [
        new("--data-dir", "DIR", "keep saves, the log and captures in DIR", (line, value) => line with { DataDirectory = NotBlank("--data-dir", value) }),
        new("--frames", "N", "quit after N frames", (line, value) => line with { Frames = Number("--frames", value, 0) }),
        new("--screenshot", "PATH", "write the last frame to PATH as PNG", (line, value) => line with { ScreenshotPath = Path.GetFullPath(NotBlank("--screenshot", value)) }),
        new("--headless", null, "run without a window (for tests and tools)", (line, _) => line with { Headless = true }),
        new("--autoplay", null, "let the bot play: a demo in the window; headless, whole games with a summary line", (line, _) => line with { Autoplay = true }),
        new("--games", "N", "with --headless --autoplay: how many games to play", (line, value) => line with { Games = Number("--games", value, 1) }),
        new("--replay", "FILE", "replay the game record in FILE headless and print whether it verifies", (line, value) => line with { ReplayPath = Path.GetFullPath(NotBlank("--replay", value)), Headless = true }),
        new("--watch", null, "with --replay: play the record again in the window, storing nothing", (line, _) => line with { Watch = true }),
        new("--input", "HOW", "with --autoplay: the bot plays through the pointer (pointer, the default) or the keys (keys)", (line, value) => line with { Input = InputOf(value) }),
        new("--seed", "N", "seed the game's random source (and the bot's choices)", (line, value) => line with { Seed = Number("--seed", value, 0) }),
        new("--window", "WIDTHxHEIGHT", "open the window at this size in pixels", (line, value) => line with { WindowSize = WindowSizeOf(value) }),
        new("--fullscreen", null, "open the window fullscreen", (line, _) => line with { Fullscreen = true }),
        new("--leaderboard-server", "URL", "use the leaderboard server at URL instead of the one in the game", (line, value) => line with { LeaderboardServer = ServerAddress(value ?? "") }),
        new("--no-reminders", null, "switch the daily reminders off: those scheduled are removed, none are added at this or later starts", (line, _) => line with { NoReminders = true }),
        new("--version", null, "print the version and stop", (line, _) => line with { ShowVersion = true }),
        new("--help", null, "print the options and exit", (line, _) => line with { HelpRequested = true }),
    ];

    /// <summary>How the bot plays: through the pointer or through the keys.</summary>
    public AutoplayInput Input { get; init; }

    /// <summary>A game record file to replay instead of playing.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The record to replay is played again in the window instead of checked headless.</summary>
    public bool Watch { get; init; }

    /// <summary>The leaderboard server to use; without one the game hosts the leaderboard itself.</summary>
    public Uri? LeaderboardServer { get; init; }

    /// <summary>The defaults of a run started without options.</summary>
    public static readonly CommandLine Default = new(null, 0, null, false, false, null, 1);

    /// <summary>True when the help was asked for: it is printed and nothing else runs.</summary>
    public bool HelpRequested { get; init; }

    /// <summary>Print the version and stop.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>The window's size when it opens, in pixels; null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Opens the window fullscreen.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>The player wants no daily reminders: the setting is switched off, so those scheduled are removed and none are added.</summary>
    public bool NoReminders { get; init; }

    /// <summary>One line naming every option.</summary>
    public static string Usage =>
        "usage: Velmora " + string.Join(' ', Options.Select(option => $"[{option.Synopsis}]"));

    /// <summary>The usage line followed by one line per option.</summary>
    public static string Help
    {
        get
        {
            var width = Options.Max(option => option.Synopsis.Length);
            return string.Join('\n', Options.Select(option => "  " + option.Synopsis.PadRight(width) + "  " + option.Meaning).Prepend(Usage));
        }
    }

    /// <summary>Reads the arguments; a wrong one raises <see cref="ArgumentException"/> with a one-line message.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var line = Default;
        for (var i = 0; i < args.Count; i++)
        {
            var option = Options.FirstOrDefault(candidate => candidate.Name == args[i])
                ?? throw new ArgumentException($"unknown option: {args[i]}");
            string? value = null;
            if (option.ValueName is not null)
            {
                value = i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{option.Name} needs a value");
            }

            line = option.Apply(line, value);
        }

        if (line.Watch)
        {
            line = line.ReplayPath is null
                ? throw new ArgumentException("--watch needs --replay FILE: it plays that record again")
                : line with { Headless = false };
        }

        // Both are asked of the window: headless, the capture would silently never be written.
        return line.Headless && line.ScreenshotPath is not null
            ? throw new ArgumentException("--screenshot needs the window: it cannot be used with --headless")
            : line;
    }

    /// <summary>An http or https address, read as the base that the server's paths follow.</summary>
    public static Uri ServerAddress(string text) =>
        Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var address) && address.Scheme is "http" or "https"
            ? address
            : throw new ArgumentException($"--leaderboard-server needs an http or https address, not \"{text}\"");

    private static (int Width, int Height) WindowSizeOf(string? text)
    {
        var parts = (text ?? "").Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width > 0 && height > 0
            ? (width, height)
            : throw new ArgumentException($"--window needs WIDTHxHEIGHT in pixels, not \"{text}\"");
    }

    private static AutoplayInput InputOf(string? text) => text switch
    {
        "pointer" => AutoplayInput.Pointer,
        "keys" => AutoplayInput.Keys,
        _ => throw new ArgumentException($"--input needs pointer or keys, not \"{text}\""),
    };

    private static string NotBlank(string name, string? value) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"{name} needs a path, not \"{value}\"") : value;

    private static int Number(string name, string? text, int lowest) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= lowest
            ? value
            : throw new ArgumentException($"{name} needs a whole number of at least {lowest}, not \"{text}\"");
}

/// <summary>One command-line option: its name, the name of its value (null for a switch), what it does and how it changes the line.</summary>
public sealed record CommandLineOption(string Name, string? ValueName, string Meaning, Func<CommandLine, string?, CommandLine> Apply)
{
    /// <summary>The option as the usage writes it: its name and its value's name.</summary>
    public string Synopsis => ValueName is null ? Name : Name + " " + ValueName;
}
