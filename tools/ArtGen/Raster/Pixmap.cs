/*
 * Stores a picture as one row-major float array, four premultiplied channels per pixel, and turns
 * it into bytes for a file. SetPremultiplied fills single pixels, while Draw composes a region of
 * another pixmap over the current content by sampling it through Sample. The two export methods
 * only read that array. ToStraightRgba divides the alpha back out and uses BleedInto to colour the
 * invisible pixels, whereas ToOpaqueRgb simply drops alpha.
 */
namespace ArtGen.Raster;

/// <summary>A finished picture held as premultiplied float RGBA, so it can still be composed without fringes.</summary>
public sealed class Pixmap(int width, int height)
{
    private readonly float[] px = new float[width * height * 4];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>
    /// Overwrites the pixel without blending. The colour must already be multiplied by a, and x
    /// must be below Width, because a larger x lands in the next row instead of failing.
    /// </summary>
    public void SetPremultiplied(int x, int y, float r, float g, float b, float a)
    {
        var i = ((y * Width) + x) * 4;
        px[i] = r;
        px[i + 1] = g;
        px[i + 2] = b;
        px[i + 3] = a;
    }

    /// <summary>
    /// Straight-alpha RGBA bytes. Fully transparent pixels take the colour of the nearest visible one,
    /// so bilinear filtering at the edges blends towards the sprite's own colour instead of black.
    /// </summary>
    public byte[] ToStraightRgba()
    {
        var n = Width * Height;
        var colour = new float[n * 3];
        var known = new bool[n];
        var frontier = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var a = px[(i * 4) + 3];
            // The test is on the alpha byte, not the float, so a pixel that would export as alpha
            // 0 never supplies a colour. It also keeps the division below away from zero.
            if (Quantize(a) == 0)
                continue;
            known[i] = true;
            // Dividing undoes the premultiplication: red 0.25 at alpha 0.5 becomes 0.5, which
            // exports as 128.
            for (var c = 0; c < 3; c++)
                colour[(i * 3) + c] = Math.Clamp(px[(i * 4) + c] / a, 0f, 1f);
            frontier.Add(i);
        }

        BleedInto(colour, known, frontier);

        var bytes = new byte[n * 4];
        for (var i = 0; i < n; i++)
        {
            for (var c = 0; c < 3; c++)
                bytes[(i * 4) + c] = Quantize(colour[(i * 3) + c]);
            bytes[(i * 4) + 3] = Quantize(px[(i * 4) + 3]);
        }

        return bytes;
    }

    /// <summary>Opaque RGB bytes, for pictures that cover the whole screen.</summary>
    public byte[] ToOpaqueRgb()
    {
        var n = Width * Height;
        var bytes = new byte[n * 3];
        for (var i = 0; i < n; i++)
        {
            // Colour is copied without dividing by alpha, so a pixel that is not fully opaque
            // comes out as if laid over black.
            for (var c = 0; c < 3; c++)
                bytes[(i * 3) + c] = Quantize(px[(i * 4) + c]);
        }

        return bytes;
    }

    /// <summary>
    /// Draws a part of <paramref name="src"/> into the rectangle (dx, dy, dw, dh) with bilinear sampling,
    /// multiplied by <paramref name="tint"/>, the way the game's renderer draws a sprite.
    /// </summary>
    public void Draw(Pixmap src, Box from, Box to, Rgba tint)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(to.X0));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(to.X1));
        var y0 = Math.Max(0, (int)MathF.Floor(to.Y0));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(to.Y1));
        // Source pixels per destination pixel. The destination box needs a non-zero width and
        // height, since both are divisors.
        var sx = (from.X1 - from.X0) / (to.X1 - to.X0);
        var sy = (from.Y1 - from.Y0) / (to.Y1 - to.Y0);
        for (var y = y0; y < y1; y++)
        {
            var cy = y + 0.5f;
            // Approximates how much of the pixel row the rectangle covers, giving soft edges at
            // fractional positions. With to.Y0 at 10.25, row 10 has its centre at 10.5 and gets
            // 0.75.
            var rowCover = Math.Clamp(MathF.Min(cy - to.Y0 + 0.5f, to.Y1 - cy + 0.5f), 0f, 1f);
            var v = from.Y0 + ((cy - to.Y0) * sy);
            for (var x = x0; x < x1; x++)
            {
                var cx = x + 0.5f;
                var cover = rowCover * Math.Clamp(MathF.Min(cx - to.X0 + 0.5f, to.X1 - cx + 0.5f), 0f, 1f);
                if (cover <= 0)
                    continue;
                var u = from.X0 + ((cx - to.X0) * sx);
                var (r, g, b, a) = src.Sample(u, v, from);
                a *= tint.A * cover;
                if (a <= 0)
                    continue;
                // The sampled colour already contains its own alpha, so it is scaled only by tint
                // alpha and coverage. Using a here would apply the source alpha twice.
                var k = tint.A * cover;
                var i = ((y * Width) + x) * 4;
                var keep = 1f - a;
                px[i] = (r * tint.R * k) + (px[i] * keep);
                px[i + 1] = (g * tint.G * k) + (px[i + 1] * keep);
                px[i + 2] = (b * tint.B * k) + (px[i + 2] * keep);
                px[i + 3] = a + (px[i + 3] * keep);
            }
        }
    }

    /// <summary>Bilinear sample at a point in pixels, clamped to <paramref name="region"/>.</summary>
    private (float R, float G, float B, float A) Sample(float u, float v, Box region)
    {
        // Pixel centres lie at half coordinates, so u = 3.5 gives fx = 3 and reads column 3
        // unmixed. Clamping to the region stops neighbouring artwork in the same pixmap from
        // leaking in. The region must lie inside the pixmap and be at least one pixel each way, or
        // Math.Clamp throws.
        var fx = Math.Clamp(u - 0.5f, region.X0, region.X1 - 1);
        var fy = Math.Clamp(v - 0.5f, region.Y0, region.Y1 - 1);
        var ix = (int)fx;
        var iy = (int)fy;
        var tx = fx - ix;
        var ty = fy - iy;
        var ix1 = Math.Min(ix + 1, (int)region.X1 - 1);
        var iy1 = Math.Min(iy + 1, (int)region.Y1 - 1);
        float r = 0, g = 0, b = 0, a = 0;
        void Add(int x, int y, float w)
        {
            var i = ((y * Width) + x) * 4;
            r += px[i] * w;
            g += px[i + 1] * w;
            b += px[i + 2] * w;
            a += px[i + 3] * w;
        }

        Add(ix, iy, (1 - tx) * (1 - ty));
        Add(ix1, iy, tx * (1 - ty));
        Add(ix, iy1, (1 - tx) * ty);
        Add(ix1, iy1, tx * ty);
        return (r, g, b, a);
    }

    /// <summary>
    /// Spreads colour outward one ring of eight neighbours per pass, changing colour and known in
    /// place. Where two sources reach a pixel in the same pass, the one earlier in the frontier
    /// wins. An empty frontier, from a wholly transparent picture, leaves everything black.
    /// </summary>
    private void BleedInto(float[] colour, bool[] known, List<int> frontier)
    {
        while (frontier.Count > 0)
        {
            var next = new List<int>();
            foreach (var i in frontier)
            {
                var x = i % Width;
                var y = i / Width;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var nx = x + dx;
                        var ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= Width || ny >= Height)
                            continue;
                        var j = (ny * Width) + nx;
                        if (known[j])
                            continue;
                        // Marked when queued rather than when visited, so each pixel is coloured
                        // and queued at most once and the loop ends.
                        known[j] = true;
                        for (var c = 0; c < 3; c++)
                            colour[(j * 3) + c] = colour[(i * 3) + c];
                        next.Add(j);
                    }
                }
            }

            frontier = next;
        }
    }

    private static byte Quantize(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
