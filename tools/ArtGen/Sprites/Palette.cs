using ArtGen.Raster;

namespace ArtGen.Sprites;

/// <summary>The game's colours in one place, so sprites drawn in different files agree.</summary>
public static class Palette
{
    public static readonly Rgba NightBlue = Rgba.Hex(0x1E2A4A);
    public static readonly Rgba Violet = Rgba.Hex(0x3A2D5C);

    /// <summary>Block colours by <c>BlockColor</c> value; the seventh is a warm orange.</summary>
    public static readonly Rgba[] Blocks =
    [
        Rgba.Hex(0xF25F5C),
        Rgba.Hex(0xFFCB47),
        Rgba.Hex(0x5BC95B),
        Rgba.Hex(0x3FC1E8),
        Rgba.Hex(0x4D6BFF),
        Rgba.Hex(0xB463F2),
        Rgba.Hex(0xFF9A3C),
    ];

    public static readonly Rgba CheckerA = Rgba.Hex(0x2B3866);
    public static readonly Rgba CheckerB = Rgba.Hex(0x2F3D6E);

    /// <summary>Dark violet-navy for outlines and shadows; warmer than black on the night background.</summary>
    public static readonly Rgba Ink = Rgba.Hex(0x1C1538);

    public static readonly Rgba GoldLight = Rgba.Hex(0xFFE987);
    public static readonly Rgba Gold = Rgba.Hex(0xFFC83D);
    public static readonly Rgba GoldDeep = Rgba.Hex(0xF39A1E);
    public static readonly Rgba GoldEdge = Rgba.Hex(0xB8620E);

    public static readonly Rgba Cream = Rgba.Hex(0xFFF9EE);
    public static readonly Rgba CreamShade = Rgba.Hex(0xE9D6BC);

    public static readonly Rgba Green = Rgba.Hex(0x58C956);
    public static readonly Rgba Blue = Rgba.Hex(0x3F8BFF);
    public static readonly Rgba Orange = Rgba.Hex(0xFF9A36);
    public static readonly Rgba Pink = Rgba.Hex(0xFF6AA6);
    public static readonly Rgba Grey = Rgba.Hex(0x99A1B8);
    public static readonly Rgba Red = Rgba.Hex(0xFF4D5E);
    public static readonly Rgba Purple = Rgba.Hex(0xA55CF0);
}
