using ArtGen.Raster;

namespace CatGen.Art;

/// <summary>The common way every part is inked: an outline band under the fill, then a shaded fill.</summary>
public static class Ink
{
    /// <summary>Outline width in units: about 3.5 pixels of the atlas, 2 of the reference screen.</summary>
    public const float Line = 0.022f;

    public static readonly Rgba FaceLine = Rgba.Hex(0x2E2236);

    /// <summary>Draws <paramref name="shape"/> with an outline of <paramref name="outline"/> and <paramref name="paint"/> inside.</summary>
    public static void Outlined(Frame frame, Shape shape, Rgba outline, Func<float, float, Rgba> paint, float line = Line)
    {
        frame.Fill(shape.Grow(Frame.L(line)), outline);
        frame.Fill(shape, paint);
    }

    public static void Outlined(Frame frame, Shape shape, Rgba outline, Rgba colour, float line = Line) =>
        Outlined(frame, shape, outline, (_, _) => colour, line);

    /// <summary>Light from the upper left: <paramref name="light"/> near (lx, ly), <paramref name="shade"/> towards the far lower side over <paramref name="reach"/> units.</summary>
    public static Func<float, float, Rgba> Lit(Rgba light, Rgba shade, float lx, float ly, float reach) =>
        (x, y) =>
        {
            var d = MathF.Sqrt(((x - lx) * (x - lx)) + ((y - ly) * (y - ly))) / reach;
            return light.Lerp(shade, Canvas.SmoothStep(0.15f, 1f, d));
        };

    /// <summary>A soft white gloss spot.</summary>
    public static void Gloss(Frame frame, float x, float y, float rx, float ry, float alpha) =>
        frame.Soft(frame.Ellipse(x, y, rx, ry), Rgba.White.WithAlpha(alpha), Math.Min(rx, ry) * 0.8f);
}
