/*
 * Checks how CommandLine.Parse turns arguments into options, and that it refuses bad ones with an
 * ArgumentException whose message names the offending value or the missing option.
 */
using Velmora.Autoplay;

namespace Velmora.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void The_window_takes_a_size_and_fullscreen_beside_the_other_options()
    {
        var options = CommandLine.Parse(["--frames", "10", "--window", "1080x1920", "--fullscreen"]);

        Assert.Equal((1080, 1920), options.WindowSize);
        Assert.True(options.Fullscreen);
        Assert.Equal(10, options.Frames);
        Assert.Null(CommandLine.Parse([]).WindowSize);
    }

    /// <summary>
    /// The rows cover a missing half, zero, a negative number, a third number and plain text. The
    /// message must repeat the text, so that the user sees which argument was meant.
    /// </summary>
    [Theory]
    [InlineData("1080")]
    [InlineData("1080x")]
    [InlineData("0x960")]
    [InlineData("540x-960")]
    [InlineData("540x960x2")]
    [InlineData("wide")]
    public void A_window_size_that_is_not_two_whole_positive_numbers_is_refused(string size)
    {
        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--window", size]));
        Assert.Contains(size, error.Message);
    }

    [Fact]
    public void Watching_a_record_opens_the_window_and_needs_the_record()
    {
        var watch = CommandLine.Parse(["--replay", "game.rec", "--watch", "--screenshot", "shot.png"]);
        Assert.True(watch.Watch);
        Assert.False(watch.Headless);
        // A replay alone runs without a window; it is --watch that turns Headless off for the same
        // record.
        Assert.True(CommandLine.Parse(["--replay", "game.rec"]).Headless);

        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--watch"]));
        Assert.Contains("--replay", error.Message);
    }

    [Theory]
    [InlineData(new string[0], AutoplayInput.Pointer)]
    [InlineData(new[] { "--input", "pointer" }, AutoplayInput.Pointer)]
    [InlineData(new[] { "--autoplay", "--input", "keys" }, AutoplayInput.Keys)]
    public void The_bot_plays_through_the_pointer_unless_told_the_keys(string[] args, AutoplayInput input) =>
        Assert.Equal(input, CommandLine.Parse(args).Input);

    /// <summary>
    /// "Keys" is refused although "keys" is accepted, so the comparison minds upper and lower case.
    /// An empty value is an error too and does not fall back to the pointer.
    /// </summary>
    [Theory]
    [InlineData("Keys")]
    [InlineData("pad")]
    [InlineData("")]
    public void An_input_other_than_pointer_or_keys_is_refused(string value)
    {
        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--input", value]));
        Assert.Contains($"\"{value}\"", error.Message);
    }
}
