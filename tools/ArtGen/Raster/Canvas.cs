namespace ArtGen.Raster;

/// <summary>
/// A drawing surface rendered at <see cref="Supersample"/> times its size and averaged down,
/// so that edges, thin strokes and the seams between shapes come out smooth.
/// Coordinates are in final sprite pixels with y pointing down; colours compose with "over".
/// </summary>
public sealed class Canvas
{
    private readonly float[] px;
    private readonly int fullWidth;
    private readonly int fullHeight;

    public Canvas(int width, int height, int supersample = 4)
    {
        Width = width;
        Height = height;
        Supersample = supersample;
        fullWidth = width * supersample;
        fullHeight = height * supersample;
        px = new float[fullWidth * fullHeight * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public int Supersample { get; }

    /// <summary>Anti-aliased coverage of a point at signed distance <paramref name="d"/> from an edge.</summary>
    public float Edge(float d) => Math.Clamp(0.5f - (d * Supersample), 0f, 1f);

    public void Fill(Shape shape, Rgba colour) => Fill(shape, (_, _) => colour);

    public void Fill(Shape shape, Func<float, float, Rgba> paint) =>
        Paint(shape.Bounds.Grow(1), (x, y) => Edge(shape[x, y]), paint);

    /// <summary>A blurred copy of the shape, for drop shadows; <paramref name="blur"/> is the half-width of the soft edge.</summary>
    public void Soft(Shape shape, Rgba colour, float blur) =>
        Paint(shape.Bounds.Grow(blur + 1), (x, y) => 1f - SmoothStep(-blur, blur, shape[x, y]), (_, _) => colour);

    /// <summary>A halo that is solid inside the shape and fades out over <paramref name="radius"/> pixels.</summary>
    public void Glow(Shape shape, Rgba colour, float radius) =>
        Paint(
            shape.Bounds.Grow(radius * 2),
            (x, y) =>
            {
                var d = MathF.Max(shape[x, y], 0f) / radius;
                return MathF.Exp(-2.2f * d * d);
            },
            (_, _) => colour);

    /// <summary>Shadow inside the shape along the edges facing away from (dx, dy), as if the shape were sunk in.</summary>
    public void InnerShadow(Shape shape, Rgba colour, float dx, float dy, float blur) =>
        Paint(
            shape.Bounds,
            (x, y) => Edge(shape[x, y]) * SmoothStep(-blur, blur, shape[x - dx, y - dy]),
            (_, _) => colour);

    /// <summary>Composes <paramref name="paint"/> over the canvas, weighted by <paramref name="coverage"/>, inside <paramref name="bounds"/>.</summary>
    public void Paint(Box bounds, Func<float, float, float> coverage, Func<float, float, Rgba> paint)
    {
        var (x0, y0, x1, y1) = PixelRange(bounds);
        Parallel.For(y0, y1, iy =>
        {
            var y = (iy + 0.5f) / Supersample;
            for (var ix = x0; ix < x1; ix++)
            {
                var x = (ix + 0.5f) / Supersample;
                var cov = coverage(x, y);
                if (cov <= 0f)
                    continue;
                var c = paint(x, y);
                var a = Math.Clamp(c.A * cov, 0f, 1f);
                if (a <= 0f)
                    continue;
                var i = ((iy * fullWidth) + ix) * 4;
                var keep = 1f - a;
                px[i] = (c.R * a) + (px[i] * keep);
                px[i + 1] = (c.G * a) + (px[i + 1] * keep);
                px[i + 2] = (c.B * a) + (px[i + 2] * keep);
                px[i + 3] = a + (px[i + 3] * keep);
            }
        });
    }

    /// <summary>Averages the supersampled pixels down to the final size.</summary>
    public Pixmap Resolve()
    {
        var result = new Pixmap(Width, Height);
        var n = Supersample;
        var weight = 1f / (n * n);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < n; sy++)
                {
                    var row = ((((y * n) + sy) * fullWidth) + (x * n)) * 4;
                    for (var sx = 0; sx < n; sx++)
                    {
                        var i = row + (sx * 4);
                        r += px[i];
                        g += px[i + 1];
                        b += px[i + 2];
                        a += px[i + 3];
                    }
                }

                result.SetPremultiplied(x, y, r * weight, g * weight, b * weight, a * weight);
            }
        }

        return result;
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>A vertical gradient between two rows.</summary>
    public static Func<float, float, Rgba> Vertical(float y0, Rgba top, float y1, Rgba bottom) =>
        (_, y) => top.Lerp(bottom, SmoothStep(y0, y1, y));

    private (int X0, int Y0, int X1, int Y1) PixelRange(Box b) =>
        (Math.Max(0, (int)MathF.Floor(b.X0 * Supersample)),
         Math.Max(0, (int)MathF.Floor(b.Y0 * Supersample)),
         Math.Min(fullWidth, (int)MathF.Ceiling(b.X1 * Supersample)),
         Math.Min(fullHeight, (int)MathF.Ceiling(b.Y1 * Supersample)));
}
