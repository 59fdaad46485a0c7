using System.Numerics;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed record RaylibOptions
{
    /// <summary>Width of the window when it opens, in pixels.</summary>
    public int WindowWidth { get; init; } = 540;

    /// <summary>Height of the window when it opens, in pixels.</summary>
    public int WindowHeight { get; init; } = 960;

    /// <summary>Opens the window as a borderless fullscreen window, as F11 turns it into one.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>The smallest size the player can resize the window to.</summary>
    public Vector2 MinimumWindowSize { get; init; } = new(270, 480);

    public string Title { get; init; } = "Velmora";

    /// <summary>PNG pictures of the window's icon, one per size; the system picks the size it shows.</summary>
    public IReadOnlyList<string> IconPaths { get; init; } =
        [.. new[] { 32, 64, 128 }.Select(size => Path.Combine(AppContext.BaseDirectory, "assets", "icons", $"velmora-{size}.png"))];

    /// <summary>Ends the run after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Where to write the last frame as a PNG before the window closes; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Writes that last frame as the whole window, the backdrop around the game's screen too.</summary>
    public bool ScreenshotWholeWindow { get; init; }

    /// <summary>
    /// The widgets' reference resolution. It sets the aspect of the game's screen inside the
    /// window and the scale of 9-slice borders (a source pixel is one canvas unit).
    /// </summary>
    public Vector2 ReferenceResolution { get; init; } = new(1080, 1920);

    /// <summary>The narrowest shape (width over height) the game's screen takes in a window taller than the reference's.</summary>
    public float TallestAspect { get; init; } = 9f / 21f;

    /// <summary>Colour of the bars around the game's screen when the window's aspect differs.</summary>
    public Color BarColor { get; init; } = Color.FromRgb(0x0B0F1C);

    /// <summary>Colour of the game's screen under everything drawn.</summary>
    public Color ClearColor { get; init; } = Color.Black;

    /// <summary>What each face, by font index, takes from another font file: the characters of the game's texts it lacks.</summary>
    public IReadOnlyList<FontSupplement> FontSupplements { get; init; } = [];

    /// <summary>Frames per second while the window is unfocused or minimised.</summary>
    public int BackgroundFrameRate { get; init; } = 10;
}
