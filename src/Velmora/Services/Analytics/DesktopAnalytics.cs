using Velmora.Platform;

namespace Velmora.Services.Analytics;

/// <summary>
/// The desktop's analytics client: every event becomes one JSON line in the "analytics" folder
/// of the data folder, written by <see cref="AnalyticsEventStore"/> off the main thread. Its
/// dependencies are available when that folder takes writes; the fix creates it. With the
/// environment variable DO_NOT_TRACK set to anything but empty or "0" collection stays off:
/// nothing is written and no folder is made. No call of the client throws.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics, IDisposable
{
    public const string FolderName = "analytics";
    public const string DoNotTrackLine = "DO_NOT_TRACK is set: analytics collection stays off";

    private readonly string folder;
    private readonly string probeName = ".write-test-" + Guid.NewGuid().ToString("N");
    private readonly AnalyticsEventStore? store;
    private volatile bool collecting = true;
    private volatile string? userId;
    private volatile KeyValuePair<string, string>[] userProperties = [];

    public DesktopAnalytics(string dataFolder, Log log, Func<string, string?> environment, string version, EventStoreLimits? limits = null)
    {
        folder = Path.Combine(dataFolder, FolderName);
        if (environment("DO_NOT_TRACK")?.Trim() is { Length: > 0 } and not "0")
        {
            log.Info(DoNotTrackLine);
            collecting = false;
            return;
        }

        store = new AnalyticsEventStore(folder, Guid.NewGuid().ToString("N"), version, log, limits);
    }

    /// <summary>The folder the events are written to.</summary>
    public string Folder => folder;

    public bool CollectionDeclined => store is null;

    public DependencyStatus CheckDependencies()
    {
        if (!Directory.Exists(folder))
        {
            return DependencyStatus.UnavailableMissing;
        }

        // A name of this run's own, made new: never a special file someone left there.
        try
        {
            using var probe = new FileStream(Path.Combine(folder, probeName), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return DependencyStatus.Available;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (Exception)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    public Task<DependencyStatus> FixDependenciesAsync() => Task.Run(() =>
    {
        if (CollectionDeclined)
        {
            return DependencyStatus.UnavailableOther;
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception)
        {
            return DependencyStatus.UnavailableOther;
        }

        return CheckDependencies();
    });

    public void SetAnalyticsCollectionEnabled(bool enabled) => collecting = enabled && store is not null;

    // Rare: a new array each time, so events already queued keep the properties they had.
    public void SetUserProperty(string name, string value) =>
        userProperties = [.. userProperties.Where(p => p.Key != name), new KeyValuePair<string, string>(name, value)];

    public void SetUserId(string id) => userId = id;

    public void LogEvent(string name) => Add(name, null, EventValueKind.None, 0, 0, null);

    public void LogEvent(string name, string parameter, double value) => Add(name, parameter, EventValueKind.Number, value, 0, null);

    public void LogEvent(string name, string parameter, long value) => Add(name, parameter, EventValueKind.Integer, 0, value, null);

    public void LogEvent(string name, string parameter, string value) => Add(name, parameter, EventValueKind.Text, 0, 0, value);

    /// <summary>Waits until every event logged so far is written.</summary>
    public void Flush() => store?.Flush();

    public void Dispose() => store?.Dispose();

    private void Add(string name, string? parameter, EventValueKind kind, double number, long integer, string? text)
    {
        if (collecting)
        {
            store!.Add(new AnalyticsEvent(DateTime.UtcNow, name, parameter, kind, number, integer, text, userId, userProperties));
        }
    }
}
