namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// The areas each of the last few frames drawn straight into the window changed. A back buffer
/// that holds the frame presented some frames ago is brought up to date by redrawing what those
/// frames changed, and the frame's own changes.
/// </summary>
public sealed class PresentedChanges
{
    /// <summary>The oldest back buffer, in frames, that can be brought up to date.</summary>
    public const int MaxAge = 4;

    private readonly List<PixelRect>[] frames = [[], [], [], []];
    private int newest;
    private int known;

    /// <summary>True when the frames since a back buffer <paramref name="age"/> frames old were all recorded.</summary>
    public bool Holds(int age) => age >= 1 && age <= known;

    /// <summary>What the frame <paramref name="back"/> frames before the next one changed (1: the last recorded).</summary>
    public IReadOnlyList<PixelRect> Back(int back) => frames[(newest - back + 1 + MaxAge) % MaxAge];

    /// <summary>Notes a frame drawn into the window that changed <paramref name="areas"/>.</summary>
    public void Record(IReadOnlyList<PixelRect> areas)
    {
        var frame = Next();
        for (var i = 0; i < areas.Count; i++)
        {
            frame.Add(areas[i]);
        }
    }

    /// <summary>Notes a frame drawn into the window whole.</summary>
    public void RecordWhole(PixelRect whole) => Next().Add(whole);

    /// <summary>The window was drawn some other way: no earlier frame of it is known.</summary>
    public void Forget() => known = 0;

    private List<PixelRect> Next()
    {
        newest = (newest + 1) % MaxAge;
        known = Math.Min(known + 1, MaxAge);
        var frame = frames[newest];
        frame.Clear();
        return frame;
    }
}
