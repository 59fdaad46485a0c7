/*
 * Checks the command line's parser and keeps its option table in step with the two documents that
 * repeat it. The parser tests feed Split's argument arrays to CommandLine.Parse and compare the
 * whole error message or the values read. The document tests take CommandLine.Options as the
 * reference and compare it with the table rows of README.md and the OPTIONS section of the man
 * page. Both documents are read from the checkout that RepositoryRoot finds, so a changed option
 * has to be changed there too.
 */
namespace Velmora.Tests.Platform;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--games 0", "--games needs a whole number of at least 1, not \"0\"")]
    [InlineData("--games -2", "--games needs a whole number of at least 1, not \"-2\"")]
    [InlineData("--frames x", "--frames needs a whole number of at least 0, not \"x\"")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--data-dir |", "--data-dir needs a path, not \"\"")]
    [InlineData("--data-dir ~", "--data-dir needs a path, not \" \"")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window: it cannot be used with --headless")]
    [InlineData("--turbo", "unknown option: --turbo")]
    public void WrongOptionIsRefusedInOneLine(string arguments, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(Split(arguments)));

        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("", false, 1)]
    [InlineData("--headless --autoplay --games 3 --seed 7 --data-dir saves", true, 3)]
    [InlineData("--help", false, 1)]
    public void GoodOptionsAreRead(string arguments, bool headless, int games)
    {
        var line = CommandLine.Parse(Split(arguments));

        // The last value expects a help request for the bare "--help" row and none for the others;
        // a row without --games expects one game.
        Assert.Equal((headless, games, arguments == "--help"), (line.Headless, line.Games, line.HelpRequested));
    }

    [Fact]
    public void UsageAndHelpNameEveryOptionOfTheReadme()
    {
        // The text between a row's first two backticks is the synopsis, which is piece 1 of the
        // split.
        var documented = ReadmeOptionRows().Select(line => line.Split('`')[1]).ToList();

        // With no rows found, the loop below would pass without checking anything.
        Assert.NotEmpty(documented);
        foreach (var synopsis in documented)
        {
            Assert.Contains("[" + synopsis + "]", CommandLine.Usage);
            Assert.Contains("  " + synopsis + " ", CommandLine.Help);
        }

        // Both sides are sorted, so this catches an option missing from either list but not a
        // different order, which the next test covers.
        Assert.Equal(CommandLine.Options.Select(option => option.Synopsis).Order(StringComparer.Ordinal), documented.Order(StringComparer.Ordinal));
    }

    // The README may set names in code type; its words are the help's, in the help's order.
    [Fact]
    public void TheReadmeTableSaysWhatTheHelpSaysInItsOrder() =>
        Assert.Equal(
            CommandLine.Options.Select(option => $"| {option.Synopsis} | {option.Meaning} |"),
            ReadmeOptionRows().Select(line => line.Replace("`", "", StringComparison.Ordinal)));

    [Fact]
    public void TheManPageOptionsAreTheHelpsTable()
    {
        var page = File.ReadAllLines(Path.Combine(RepositoryRoot(), "packaging", "linux", "velmora.6"));
        // The section runs from the line after its heading to the next paragraph or section macro;
        // a .PP between two options would cut the list short.
        var listed = page.SkipWhile(line => line != ".SH OPTIONS").Skip(1).TakeWhile(line => !line.StartsWith(".PP", StringComparison.Ordinal) && !line.StartsWith(".SH", StringComparison.Ordinal));

        // Three lines per option: the tag macro, the name with its value if it takes one, and the
        // meaning. Troff doubles backslashes before it escapes hyphens, as the other order would
        // double the backslashes it had just added; "--games" becomes "\-\-games".
        var expected = CommandLine.Options.SelectMany(option => new[]
        {
            ".TP",
            option.ValueName is null ? $".B {Troff(option.Name)}" : $".BI {Troff(option.Name)} \" {option.ValueName}\"",
            Troff(option.Meaning),
        });
        Assert.Equal(expected, listed);
    }

    private static IEnumerable<string> ReadmeOptionRows() =>
        File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md")).Where(line => line.StartsWith("| `--", StringComparison.Ordinal));

    // Hyphens the man page prints as typed, not as typographic dashes.
    private static string Troff(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);

    // "|" stands for an empty argument, "~" for one space.
    private static string[] Split(string arguments) =>
        arguments.Length == 0 ? [] : [.. arguments.Split(' ').Select(argument => argument switch { "|" => "", "~" => " ", _ => argument })];

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file; above the root
    /// GetDirectoryName gives null, which ends the search with an exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Velmora.sln")))
        {
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("no repository above the tests");
        }

        return folder;
    }
}
