/*
 * Checks how the --leaderboard-server option is parsed: an http or https address becomes a base
 * Uri, other input throws, and leaving the option out gives null.
 */
namespace Velmora.Tests.Leaderboard;

public class ServerOptionTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://boards.example.test/velmora/", "https://boards.example.test/velmora/")]
    public void A_server_address_becomes_the_base_of_the_server_paths(string given, string used) =>
        Assert.Equal(new Uri(used), CommandLine.Parse(["--leaderboard-server", given]).LeaderboardServer);

    /// <summary>
    /// The second row has a host and a port but no scheme.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("127.0.0.1:5080")]
    public void An_address_that_is_not_http_is_refused(string given) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--leaderboard-server", given]));

    [Fact]
    public void Without_the_option_the_game_hosts_the_leaderboard_itself() =>
        Assert.Null(CommandLine.Parse([]).LeaderboardServer);
}
