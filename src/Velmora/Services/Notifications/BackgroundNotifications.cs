using Velmora.Engine.Platform;

namespace Velmora.Services.Notifications;

/// <summary>
/// The boundary around a system's scheduler: the scheduler is found, and every call runs, on a
/// worker, one after another in the order made, so no file or command of the scheduler holds a
/// frame. Any failure becomes one log line, and the calls after it are dropped up to the next
/// <see cref="CancelAll"/>, which starts the set of reminders afresh: a folder that cannot be
/// written costs one line, not one per reminder. The game never learns of it.
/// </summary>
public sealed class BackgroundNotifications : INotificationService, IDisposable
{
    /// <summary>How long closing the game waits for the calls still queued before it stops their commands, unless told otherwise.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    private readonly Log log;
    private readonly TimeSpan closeWait;
    private readonly Lock gate = new();
    private Task queue;
    private INotificationService? system;
    private bool failed;

    /// <summary>A boundary whose worker first calls <paramref name="open"/> for the scheduler (finding it reads folders too).</summary>
    public BackgroundNotifications(Func<INotificationService> open, Log log, TimeSpan? closeWait = null)
    {
        this.log = log;
        this.closeWait = closeWait ?? CloseWait;
        queue = Task.Run(() => Guarded("finding the system's scheduler", () => system = open(), afresh: false));
    }

    public void CancelAll() => Enqueue("removing the earlier reminders", s => s.CancelAll(), afresh: true);

    public void RegisterChannel(NotificationChannel channel) => Enqueue("registering the channel", s => s.RegisterChannel(channel));

    /// <summary>Queues the reminder; its identifier is not known yet, so -1 is returned.</summary>
    public int Send(Notification notification, string channelId)
    {
        Enqueue("scheduling a reminder", s => s.Send(notification, channelId));
        return -1;
    }

    /// <summary>True when every call made so far has run, within <paramref name="limit"/>.</summary>
    public bool WaitForQueued(TimeSpan limit)
    {
        Task last;
        lock (gate)
        {
            last = queue;
        }

        return last.Wait(limit);
    }

    /// <summary>
    /// Lets the queued calls finish, then stops the command that still waits (a stalled scheduler
    /// must not keep the game from closing). What was not written by then is left for the next start.
    /// </summary>
    public void Dispose()
    {
        if (!WaitForQueued(closeWait))
        {
            (system as IDisposable)?.Dispose();
            WaitForQueued(closeWait);
        }
    }

    private void Enqueue(string what, Action<INotificationService> call, bool afresh = false)
    {
        lock (gate)
        {
            queue = queue.ContinueWith(
                _ =>
                {
                    // A scheduler that could not be found takes no calls; its failure has been told.
                    if (system is { } found)
                    {
                        Guarded(what, () => call(found), afresh);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    // Runs on the worker only, one call at a time: failed needs no lock.
    private void Guarded(string what, Action call, bool afresh)
    {
        if (afresh)
        {
            failed = false;
        }
        else if (failed)
        {
            return;
        }

        try
        {
            call();
        }
        catch (Exception error)
        {
            // The boundary: whatever the system answers, the game plays on without reminders.
            failed = true;
            log.Error($"reminders: {what} failed, no more are scheduled this time: {error.Message.ReplaceLineEndings(" ")}");
        }
    }
}
