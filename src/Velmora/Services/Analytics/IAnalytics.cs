namespace Velmora.Services.Analytics;

/// <summary>
/// The analytics client: a check that what it needs is there and a background fix, the
/// collection switch, user properties, the user id, and named events with no parameter or one.
/// </summary>
public interface IAnalytics
{
    /// <summary>Name of the client's standard login event.</summary>
    public const string LoginEvent = "login";

    /// <summary>Name of the client's standard user property for how the player signed up.</summary>
    public const string SignUpMethodProperty = "sign_up_method";

    /// <summary>The player declined collection outside the game; the client is then not started at all.</summary>
    bool CollectionDeclined { get; }

    /// <summary>Checks at once whether the client can work.</summary>
    DependencyStatus CheckDependencies();

    /// <summary>Tries, off the calling thread, to make the client able to work; completes with the status after the attempt.</summary>
    Task<DependencyStatus> FixDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetUserProperty(string name, string value);

    void SetUserId(string id);

    void LogEvent(string name);

    void LogEvent(string name, string parameter, double value);

    void LogEvent(string name, string parameter, long value);

    void LogEvent(string name, string parameter, string value);
}

/// <summary>Whether the analytics client can work, and if not, why.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableOther,
}

/// <summary>
/// Keeps every call for tests to read; its dependencies answer as scripted. The dependency fix
/// continues on a worker, so the lists take a lock.
/// </summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<(string Name, string Parameter, object Value)> events = [];
    private readonly List<string> calls = [];

    public IReadOnlyList<(string Name, string Parameter, object Value)> Events
    {
        get
        {
            lock (events)
            {
                return [.. events];
            }
        }
    }

    /// <summary>Every call but the events with a parameter, as text ("SetUserId uber"), in order.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (calls)
            {
                return [.. calls];
            }
        }
    }

    public bool CollectionDeclined { get; set; }

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    /// <summary>What the status is after a fix; the fix completes when this task does.</summary>
    public Task<DependencyStatus>? FixResult { get; set; }

    public DependencyStatus CheckDependencies()
    {
        Call("CheckDependencies " + Status);
        return Status;
    }

    public Task<DependencyStatus> FixDependenciesAsync()
    {
        Call("FixDependencies");
        return FixResult ?? Task.FromResult(Status);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Call("SetAnalyticsCollectionEnabled " + enabled);

    public void SetUserProperty(string name, string value) => Call($"SetUserProperty {name}={value}");

    public void SetUserId(string id) => Call("SetUserId " + id);

    public void LogEvent(string name) => Call("LogEvent " + name);

    public void LogEvent(string name, string parameter, double value) => Event(name, parameter, value);

    public void LogEvent(string name, string parameter, long value) => Event(name, parameter, value);

    public void LogEvent(string name, string parameter, string value) => Event(name, parameter, value);

    private void Call(string call)
    {
        lock (calls)
        {
            calls.Add(call);
        }
    }

    private void Event(string name, string parameter, object value)
    {
        lock (events)
        {
            events.Add((name, parameter, value));
        }
    }
}
