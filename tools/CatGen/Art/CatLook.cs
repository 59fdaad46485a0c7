using ArtGen.Raster;

namespace CatGen.Art;

/// <summary>How a coat is marked.</summary>
public enum CoatPattern
{
    /// <summary>One colour, a lighter muzzle.</summary>
    Plain,

    /// <summary>Darker stripes: the forehead "M", cheek bars, bands on the back, the legs and the tail.</summary>
    Tabby,

    /// <summary>A dark coat with a white muzzle, chest and paws.</summary>
    Tuxedo,

    /// <summary>A pale coat with dark ears, mask, paws and tail.</summary>
    Points,
}

/// <summary>What tells one cat from another: colours, markings, eyes and the little extra it wears.</summary>
public sealed record CatLook(
    int Id,
    string Name,
    Rgba Coat,
    Rgba Marking,
    Rgba Muzzle,
    CoatPattern Pattern,
    Rgba Eye,
    Rgba Nose,
    Rgba EarInner,
    float BodyWidth)
{
    /// <summary>The outline: the coat darkened, or a cool grey on very dark coats so that they stay apart from the night background.</summary>
    public Rgba Outline => Luma(Coat) < 0.25f ? Rgba.Hex(0x15131F) : Mix(Coat.Shade(0.42f), Rgba.Hex(0x2A1E2E), 0.35f);

    /// <summary>Colour of the shadow side of the coat.</summary>
    public Rgba CoatShade => Luma(Coat) < 0.25f ? Coat.Shade(0.7f) : Mix(Coat.Shade(0.82f), Rgba.Hex(0x6A5A9A), 0.12f);

    /// <summary>A soft light for the lit side.</summary>
    public Rgba CoatLight => Luma(Coat) < 0.25f ? Mix(Coat, Rgba.Hex(0x8C88B8), 0.28f) : Coat.Lighten(0.22f);

    public static IReadOnlyList<CatLook> All { get; } =
    [
        new(0, "Kitty", Rgba.Hex(0xFFF7F0), Rgba.Hex(0xF2A65A), Rgba.Hex(0xFFFFFF), CoatPattern.Plain, Rgba.Hex(0x6E86F0), Rgba.Hex(0xFF8FA8), Rgba.Hex(0xFFB3C4), 1.22f),
        new(1, "Toby", Rgba.Hex(0xB9B2AE), Rgba.Hex(0x6B6168), Rgba.Hex(0xF4EFEA), CoatPattern.Tabby, Rgba.Hex(0x73C85A), Rgba.Hex(0xE58A8A), Rgba.Hex(0xF2AFB5), 1.22f),
        new(2, "Luna", Rgba.Hex(0x8793BC), Rgba.Hex(0xFFE08A), Rgba.Hex(0xC3CBE6), CoatPattern.Plain, Rgba.Hex(0xF5C242), Rgba.Hex(0xD98AA8), Rgba.Hex(0xE9B3CC), 1.16f),
        new(3, "Oscar", Rgba.Hex(0x34323F), Rgba.Hex(0xF7F5F2), Rgba.Hex(0xF7F5F2), CoatPattern.Tuxedo, Rgba.Hex(0xF4A53B), Rgba.Hex(0xF29AAE), Rgba.Hex(0xD88EA6), 1.2f),
        new(4, "Jasper", Rgba.Hex(0xF4E6CF), Rgba.Hex(0x6A4A3C), Rgba.Hex(0xFFF6E8), CoatPattern.Points, Rgba.Hex(0x45B4F2), Rgba.Hex(0x8E5F55), Rgba.Hex(0xB48470), 1.2f),
        new(5, "Pumpkin", Rgba.Hex(0xF49B42), Rgba.Hex(0xD46F22), Rgba.Hex(0xFFE9CC), CoatPattern.Tabby, Rgba.Hex(0x3CC79F), Rgba.Hex(0xE9767E), Rgba.Hex(0xFFB8A8), 1.34f),
    ];

    public static Rgba Mix(Rgba a, Rgba b, float t) => a.Lerp(b, t);

    private static float Luma(Rgba c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
}
