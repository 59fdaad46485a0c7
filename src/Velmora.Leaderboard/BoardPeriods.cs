using System.Globalization;

namespace Velmora.Leaderboard;

/// <summary>Which stretch of time a board read ranks: every score, a week's or a day's challenge.</summary>
public enum BoardPeriod
{
    All,
    Week,
    Day,
}

/// <summary>
/// The boards that reset. A week runs from Monday 00:00 UTC and a day from 00:00 UTC; each is a
/// board of its own in the store, under a key that names the board and the period's first day,
/// so the week and day boards rank and count exactly as the all-time board does and a past one
/// stays readable. A key cannot be sent as a board name: the service takes only the names it knows.
/// </summary>
public static class BoardPeriods
{
    private const string DayFormat = "yyyy-MM-dd";

    /// <summary>The UTC day of <paramref name="time"/>.</summary>
    public static DateOnly DayOf(DateTimeOffset time) => DateOnly.FromDateTime(time.UtcDateTime);

    /// <summary>The Monday that starts the week of <paramref name="day"/>.</summary>
    public static DateOnly WeekOf(DateOnly day) => day.AddDays(-(((int)day.DayOfWeek + 6) % 7));

    public static string Text(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>A day written YYYY-MM-DD; null for anything else.</summary>
    public static DateOnly? ParseDay(string? text) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    /// <summary>The period a read's "period" option names: all time when it is left out.</summary>
    public static BoardPeriod? ParsePeriod(string? text) => text switch
    {
        null or "all" => BoardPeriod.All,
        "week" => BoardPeriod.Week,
        "day" => BoardPeriod.Day,
        _ => null,
    };

    /// <summary>The store's key of <paramref name="board"/> over <paramref name="period"/> around <paramref name="day"/>.</summary>
    public static string Key(string board, BoardPeriod period, DateOnly day) => period switch
    {
        BoardPeriod.Week => $"{board}@week:{Text(WeekOf(day))}",
        BoardPeriod.Day => $"{board}@day:{Text(day)}",
        _ => board,
    };
}
