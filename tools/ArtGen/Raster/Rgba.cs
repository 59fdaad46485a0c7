namespace ArtGen.Raster;

/// <summary>A straight-alpha colour with channels from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);

    public static Rgba Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    public Rgba Lerp(Rgba other, float t) =>
        new(R + ((other.R - R) * t), G + ((other.G - G) * t), B + ((other.B - B) * t), A + ((other.A - A) * t));

    /// <summary>Mixes towards white, keeping the alpha.</summary>
    public Rgba Lighten(float t) => Lerp(White with { A = A }, t);

    /// <summary>Darkens by multiplying, which keeps the hue richer than mixing with black.</summary>
    public Rgba Shade(float factor) => new(R * factor, G * factor, B * factor, A);
}
