using Velmora.Engine.Graphics;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Follows the game's <see cref="FontChoice"/>: a new choice is rasterised on a worker, as the
/// faces are at start, while the frames go on with the faces they have, and swapped in at the
/// first frame after it is ready. One rasterisation runs at a time; the latest choice wins.
/// </summary>
internal sealed class FontRefresh
{
    private readonly FontChoice choice;
    private int revision;
    private Task<RasterisedFont[]>? rasterising;

    public FontRefresh(FontChoice choice)
    {
        this.choice = choice;
        choice.Followed = true;
    }

    /// <summary>Called once a frame, before drawing: swaps in finished faces and starts on a newer choice.</summary>
    public void Step(RaylibRenderer renderer)
    {
        if (rasterising is { IsCompleted: true })
        {
            renderer.ReplaceFonts(rasterising.GetAwaiter().GetResult());
            rasterising = null;
            choice.Drawn = revision;
        }

        if (rasterising is null && choice.Revision != revision && choice.Chosen is { } chosen)
        {
            revision = choice.Revision;
            rasterising = Rasterise(chosen);
        }
    }

    // Apart from Step, whose frames would otherwise each allocate the closure over the choice.
    private static Task<RasterisedFont[]> Rasterise(IReadOnlyList<FontSupplement> chosen) => Task.Run(() => RaylibRenderer.RasteriseFonts(chosen));

    /// <summary>Waits for a rasterisation under way, so that no worker outlives the window, and hands its faces to the renderer to free.</summary>
    public void Finish(RaylibRenderer renderer)
    {
        if (rasterising is not null)
        {
            renderer.ReplaceFonts(rasterising.GetAwaiter().GetResult());
            rasterising = null;
        }

        choice.Followed = false;
    }
}
