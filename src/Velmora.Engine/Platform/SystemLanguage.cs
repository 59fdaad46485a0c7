namespace Velmora.Engine.Platform;

/// <summary>Reads the system's language from the environment, as a language code.</summary>
public static class SystemLanguage
{
    /// <summary>
    /// The language of the user interface locale: the first of LC_ALL, LC_MESSAGES and LANG that
    /// is set decides, as in every POSIX program, so "C" there means English even when a later one
    /// names another language. "ja" for ja_JP.UTF-8, "kok" for kok_IN; "en" when nothing usable is set.
    /// </summary>
    public static string FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (!string.IsNullOrEmpty(value))
            {
                return LanguageOf(value);
            }
        }

        return "en";
    }

    // A locale name is language[_territory][.codeset][@modifier]; a tag such as ja-JP is taken too.
    private static string LanguageOf(string locale)
    {
        var end = locale.IndexOfAny(['_', '-', '.', '@']);
        var language = end < 0 ? locale : locale[..end];
        return language.Length is 2 or 3 && language.All(char.IsAsciiLetter)
            ? language.ToLowerInvariant()
            : "en";
    }
}
