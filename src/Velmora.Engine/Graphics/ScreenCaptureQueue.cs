namespace Velmora.Engine.Graphics;

/// <summary>
/// Screen captures asked for during a frame. The host writes each one at the end of the frame,
/// after drawing, to the full path given.
/// </summary>
public sealed class ScreenCaptureQueue
{
    private readonly List<string> pending = [];

    public IReadOnlyList<string> Pending => pending;

    /// <summary>Asks for the screen as a PNG file at <paramref name="fullPath"/>, written at the end of this frame.</summary>
    public void Capture(string fullPath) => pending.Add(fullPath);

    /// <summary>Forgets the captures of the frame once the host has written them.</summary>
    public void Clear() => pending.Clear();
}
