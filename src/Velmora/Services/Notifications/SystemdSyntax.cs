using System.Globalization;
using System.Text;

namespace Velmora.Services.Notifications;

/// <summary>The parts of systemd's unit file syntax the reminders write.</summary>
public static class SystemdSyntax
{
    /// <summary>The first year systemd's calendar accepts.</summary>
    public const int FirstYear = 1970;

    /// <summary>The largest year systemd's calendar accepts.</summary>
    public const int LastYear = 2199;

    /// <summary>
    /// An absolute path as the value of a setting such as ConditionPathExists=: taken as it
    /// stands but for "%", doubled so that no specifier is expanded. A path systemd would read
    /// otherwise (relative, a control character, a blank at the end, which it strips) is refused.
    /// </summary>
    public static string PathValue(string path)
    {
        if (!Path.IsPathFullyQualified(path) || path.Any(char.IsControl) || char.IsWhiteSpace(path[^1]))
        {
            throw new ArgumentException($"systemd cannot name the path \"{path}\" in a unit", nameof(path));
        }

        return path.Replace("%", "%%", StringComparison.Ordinal);
    }

    /// <summary>
    /// One word of a command line, double-quoted so that it stays one argument whatever it holds:
    /// quotes and backslashes escaped, line breaks and other control characters as C escapes (a raw
    /// line break would start a new directive), "%" and "$" doubled so that no specifier or
    /// variable is expanded.
    /// </summary>
    public static string Quote(string word)
    {
        var quoted = new StringBuilder(word.Length + 2).Append('"');
        foreach (var c in word)
        {
            switch (c)
            {
                case '\\' or '"':
                    quoted.Append('\\').Append(c);
                    break;
                case '%' or '$':
                    quoted.Append(c).Append(c);
                    break;
                case '\n':
                    quoted.Append("\\n");
                    break;
                case '\t':
                    quoted.Append("\\t");
                    break;
                case '\0':
                    // systemd refuses a NUL anywhere in a word; it could never reach the program either.
                    break;
                case < ' ' or '\x7f':
                    quoted.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
                    break;
                default:
                    quoted.Append(c);
                    break;
            }
        }

        return quoted.Append('"').ToString();
    }

    /// <summary>
    /// Calendar expressions whose elapses together are <paramref name="fireTime"/> and every week
    /// after it, at its weekday and time: a plain weekly expression would also elapse on earlier
    /// days of the same weekday, so the first week is bounded by the rest of the fire month, the
    /// rest of its year and the later years. A fire time outside the years the calendar accepts
    /// is refused.
    /// </summary>
    public static IReadOnlyList<string> WeeklyFrom(DateTime fireTime)
    {
        if (fireTime.Year is < FirstYear or > LastYear)
        {
            throw new ArgumentOutOfRangeException(nameof(fireTime), string.Create(CultureInfo.InvariantCulture, $"the fire time {fireTime:yyyy-MM-dd HH:mm:ss} is not scheduled: systemd's calendar runs from {FirstYear} to {LastYear} only"));
        }

        var weekday = fireTime.DayOfWeek.ToString()[..3];
        var time = fireTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        var year = fireTime.Year;
        var month = fireTime.Month;
        var expressions = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"{weekday} {year:D4}-{month:D2}-{fireTime.Day:D2}..31 {time}"),
        };
        if (month < 12)
        {
            expressions.Add(string.Create(CultureInfo.InvariantCulture, $"{weekday} {year:D4}-{month + 1:D2}..12-* {time}"));
        }

        if (year < LastYear)
        {
            expressions.Add(string.Create(CultureInfo.InvariantCulture, $"{weekday} {year + 1:D4}..{LastYear}-*-* {time}"));
        }

        return expressions;
    }
}
