/*
 * Carries named events, each with one parameter holding a double, a long or a string, to one of
 * two interchangeable sinks: one formats the event as a log line within the call, the other
 * appends it to a list in memory.
 */
using Velmora.Engine.Platform;

namespace Velmora.Services;

/// <summary>The analytics client: named events with one parameter.</summary>
public interface IAnalytics
{
    void LogEvent(string name, string parameter, double value);

    /// <summary>
    /// An int argument binds here rather than to the double overload, since C# prefers the
    /// conversion to long.
    /// </summary>
    void LogEvent(string name, string parameter, long value);

    void LogEvent(string name, string parameter, string value);
}

/// <summary>Writes every event to the log; the desktop build sends analytics nowhere else.</summary>
public sealed class LogAnalytics(Log log) : IAnalytics
{
    /// <summary>
    /// Invariant culture keeps the line the same on every machine: 1.5 is written "1.5", never
    /// "1,5".
    /// </summary>
    public void LogEvent(string name, string parameter, double value) =>
        log.Info($"analytics {name} {parameter}={value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    public void LogEvent(string name, string parameter, long value) =>
        log.Info($"analytics {name} {parameter}={value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    public void LogEvent(string name, string parameter, string value) => log.Info($"analytics {name} {parameter}={value}");
}

/// <summary>Keeps every event for tests to read.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<(string Name, string Parameter, object Value)> events = [];

    /// <summary>
    /// The live list, not a copy: a reference taken earlier also shows later events.
    /// </summary>
    public IReadOnlyList<(string Name, string Parameter, object Value)> Events => events;

    public void LogEvent(string name, string parameter, double value) => events.Add((name, parameter, value));

    /// <summary>
    /// Boxed as a long, so a value of 3 equals 3L but not the int 3 or the double 3.0.
    /// </summary>
    public void LogEvent(string name, string parameter, long value) => events.Add((name, parameter, value));

    public void LogEvent(string name, string parameter, string value) => events.Add((name, parameter, value));
}
