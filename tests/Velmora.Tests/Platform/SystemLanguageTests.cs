/*
 * Checks which language code is taken from the locale variables, using a dictionary in place of
 * the real environment. LC_ALL goes before LC_MESSAGES and LC_MESSAGES before LANG, with an empty
 * value counting as unset. C, POSIX, nonsense or nothing at all give "en", and "kok_IN" gives
 * "kok", so the code is not simply the first two letters.
 */
using Velmora.Engine.Platform;

namespace Velmora.Tests.Platform;

public sealed class SystemLanguageTests
{
    [Theory]
    [InlineData(null, null, "ja_JP.UTF-8", "ja")]
    [InlineData(null, null, "ko_KR.eucKR", "ko")]
    [InlineData(null, null, "ja", "ja")]
    [InlineData(null, null, "ko-KR", "ko")]
    [InlineData(null, null, "ja_JP@cjknarrow", "ja")]
    [InlineData("ko_KR.UTF-8", null, "ja_JP.UTF-8", "ko")]
    [InlineData(null, "ja_JP.UTF-8", "en_GB.UTF-8", "ja")]
    [InlineData("", "", "ko_KR.UTF-8", "ko")]
    [InlineData("C", null, "ja_JP.UTF-8", "en")]
    [InlineData("C.UTF-8", null, "ja_JP.UTF-8", "en")]
    [InlineData("POSIX", null, "ko_KR.UTF-8", "en")]
    [InlineData(null, null, "kok_IN", "kok")]
    [InlineData(null, null, "jv_ID", "jv")]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "/etc/nonsense", "en")]
    public void The_first_set_of_LC_ALL_LC_MESSAGES_and_LANG_names_the_language(string? all, string? messages, string? lang, string expected)
    {
        // LANGUAGE is set in all cases and "fr" is expected in none, which shows that it is
        // ignored.
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang, ["LANGUAGE"] = "fr" };

        Assert.Equal(expected, SystemLanguage.FromEnvironment(name => environment.GetValueOrDefault(name)));
    }
}
