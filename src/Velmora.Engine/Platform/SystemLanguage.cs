namespace Velmora.Engine.Platform;

/// <summary>Reads the system's language from the environment, as a two-letter code.</summary>
public static class SystemLanguage
{
    /// <summary>"ja" for LANG=ja_JP.UTF-8, "en" when nothing is set.</summary>
    public static string FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var value = variable(name);
            if (!string.IsNullOrEmpty(value) && value.Length >= 2 && char.IsAsciiLetter(value[0]) && char.IsAsciiLetter(value[1]) && value != "C" && !value.StartsWith("POSIX", StringComparison.Ordinal))
            {
                return value[..2].ToLowerInvariant();
            }
        }

        return "en";
    }
}
