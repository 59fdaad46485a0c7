namespace Velmora.Engine.Graphics;

/// <summary>Another font file for the face of index <paramref name="Face"/>, and the characters to take from it where the face has none.</summary>
public sealed record FontSupplement(string Path, string Characters, int Face);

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
