namespace Velmora.Engine.Storage;

/// <summary>
/// When the writes that replace one file are forced to the disk. Every write is renamed into
/// place, so a kill loses nothing whatever this decides; forcing is what a power cut needs, and it
/// costs a disk flush. The first write after a quiet <see cref="Interval"/> is forced at once; the
/// writes that follow within it are forced together when it is up, so a power cut loses at most
/// that long.
/// </summary>
public sealed class DiskForcing
{
    /// <summary>The longest a written file waits to be forced.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private DateTimeOffset? lastForced;
    private bool pending;

    /// <summary>When the writes not yet forced are due, or null when every write is on the disk.</summary>
    public DateTimeOffset? DueAt => pending ? lastForced + Interval : null;

    /// <summary>Takes a write made at <paramref name="now"/>: true when it is to be forced at once, false when it waits for <see cref="DueAt"/>.</summary>
    public bool TakeWrite(DateTimeOffset now)
    {
        if (lastForced is { } last && now - last < Interval)
        {
            pending = true;
            return false;
        }

        lastForced = now;
        pending = false;
        return true;
    }

    /// <summary>True when writes were waiting, which the caller now forces; they count as forced at <paramref name="now"/>.</summary>
    public bool TakePending(DateTimeOffset now)
    {
        if (!pending)
        {
            return false;
        }

        pending = false;
        lastForced = now;
        return true;
    }
}
