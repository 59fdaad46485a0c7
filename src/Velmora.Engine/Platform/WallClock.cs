namespace Velmora.Engine.Platform;

/// <summary>The local date and time of the machine, behind a seam so that tests can fix it.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

/// <summary>The machine's own clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that shows whatever time a test sets.</summary>
public sealed class FixedWallClock(DateTime now) : IWallClock
{
    public DateTime Now { get; set; } = now;
}
