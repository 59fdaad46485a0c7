namespace Velmora.Engine.Graphics;

/// <summary>A second font file for a face, and the characters of the game's texts to take from it where the face has none.</summary>
public sealed record FontSupplement(string Path, string Characters);

/// <summary>
/// The supplements the window's faces hold beside their own glyphs, chosen while the game runs
/// (another language's characters). The window rasterises the faces again beside its frames and
/// swaps them in, the old ones freed, at the frame they are ready; a headless run draws no text.
/// </summary>
public sealed class FontChoice
{
    /// <summary>The supplements asked for last, or null while the window's first ones stand.</summary>
    public IReadOnlyList<FontSupplement>? Chosen { get; private set; }

    /// <summary>Counts the choices, so that the window sees a new one.</summary>
    public int Revision { get; private set; }

    /// <summary>True while a window draws the faces and follows the choice; a headless run has none to wait for.</summary>
    public bool Followed { get; set; }

    /// <summary>The <see cref="Revision"/> whose faces the window draws now.</summary>
    public int Drawn { get; set; }

    /// <summary>True once the faces of the latest choice are drawn, or at once when no window follows.</summary>
    public bool Ready => !Followed || Drawn == Revision;

    public void Choose(IReadOnlyList<FontSupplement> supplements)
    {
        Chosen = supplements;
        Revision++;
    }
}
