using Raylib_cs;

namespace ArtGen.Raster;

/// <summary>
/// A line of text turned into a distance field: the glyphs are rasterized at the canvas's supersampled
/// size, then measured with an exact distance transform so outlines and shadows can be grown from it
/// like any other shape.
/// </summary>
public sealed class GlyphText
{
    private const double Far = 1e12;
    private readonly float[] field;
    private readonly int gridWidth;
    private readonly int gridHeight;
    private readonly int supersample;
    private readonly int inkX0;
    private readonly int inkY0;

    private GlyphText(float[] field, int gridWidth, int gridHeight, int supersample, int inkX0, int inkY0, int inkX1, int inkY1)
    {
        this.field = field;
        this.gridWidth = gridWidth;
        this.gridHeight = gridHeight;
        this.supersample = supersample;
        this.inkX0 = inkX0;
        this.inkY0 = inkY0;
        InkWidth = (float)(inkX1 - inkX0) / supersample;
        InkHeight = (float)(inkY1 - inkY0) / supersample;
    }

    /// <summary>Width of the inked part in sprite pixels.</summary>
    public float InkWidth { get; }

    /// <summary>Height of the inked part in sprite pixels.</summary>
    public float InkHeight { get; }

    /// <summary>
    /// Lays out <paramref name="text"/> at a font size of <paramref name="size"/> sprite pixels, measured as
    /// raylib does: from the font's highest ascent to its lowest descent, so capitals are about 0.53 of it.
    /// </summary>
    public static unsafe GlyphText Create(string fontPath, string text, float size, int supersample, float tracking = 0f)
    {
        var data = File.ReadAllBytes(fontPath);
        var codepoints = text.Distinct().Select(c => (int)c).ToArray();
        var pixelSize = (int)MathF.Round(size * supersample);
        var margin = pixelSize;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        var placed = new List<(int X, int Y, int W, int H, byte[] Cover)>();
        fixed (byte* fontData = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(fontData, data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null)
                throw new InvalidOperationException($"cannot read font {fontPath}");
            var pen = 0f;
            foreach (var ch in text)
            {
                var g = glyphs[Array.IndexOf(codepoints, ch)];
                var img = g.Image;
                var cover = new byte[img.Width * img.Height];
                new ReadOnlySpan<byte>(img.Data, cover.Length).CopyTo(cover);
                placed.Add(((int)MathF.Round(pen) + g.OffsetX + margin, g.OffsetY + margin, img.Width, img.Height, cover));
                pen += g.AdvanceX + (tracking * supersample);
            }

            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }

        var inked = placed.Where(p => p.W > 0 && p.H > 0).ToList();
        var inkX0 = inked.Min(p => p.X);
        var inkY0 = inked.Min(p => p.Y);
        var inkX1 = inked.Max(p => p.X + p.W);
        var inkY1 = inked.Max(p => p.Y + p.H);
        var w = inkX1 + margin;
        var h = inkY1 + margin;
        var inside = new bool[w * h];
        foreach (var (px, py, pw, ph, cover) in inked)
        {
            for (var y = 0; y < ph; y++)
            {
                for (var x = 0; x < pw; x++)
                {
                    if (cover[(y * pw) + x] >= 128)
                        inside[((py + y) * w) + px + x] = true;
                }
            }
        }

        return new GlyphText(SignedDistance(inside, w, h), w, h, supersample, inkX0, inkY0, inkX1, inkY1);
    }

    /// <summary>The text as a shape whose inked box is centred on (cx, cy).</summary>
    public Shape At(float cx, float cy)
    {
        var originX = cx - (InkWidth / 2) - ((float)inkX0 / supersample);
        var originY = cy - (InkHeight / 2) - ((float)inkY0 / supersample);
        var bounds = new Box(cx - (InkWidth / 2), cy - (InkHeight / 2), cx + (InkWidth / 2), cy + (InkHeight / 2));
        return new Shape((x, y) => Sample(((x - originX) * supersample) - 0.5f, ((y - originY) * supersample) - 0.5f) / supersample, bounds);
    }

    private float Sample(float gx, float gy)
    {
        var cx = Math.Clamp(gx, 0, gridWidth - 1.001f);
        var cy = Math.Clamp(gy, 0, gridHeight - 1.001f);
        var outside = Shape.Length(gx - cx, gy - cy);
        var ix = (int)cx;
        var iy = (int)cy;
        var tx = cx - ix;
        var ty = cy - iy;
        var i = (iy * gridWidth) + ix;
        var top = field[i] + ((field[i + 1] - field[i]) * tx);
        var bottom = field[i + gridWidth] + ((field[i + gridWidth + 1] - field[i + gridWidth]) * tx);
        return top + ((bottom - top) * ty) + outside;
    }

    /// <summary>Signed distance in grid pixels to the edge between inside and outside pixels, negative inside.</summary>
    private static float[] SignedDistance(bool[] inside, int w, int h)
    {
        var toInside = DistanceTo(inside, true, w, h);
        var toOutside = DistanceTo(inside, false, w, h);
        var result = new float[w * h];
        for (var i = 0; i < result.Length; i++)
            result[i] = (float)(inside[i] ? -(Math.Sqrt(toOutside[i]) - 0.5) : Math.Sqrt(toInside[i]) - 0.5);
        return result;
    }

    /// <summary>Squared Euclidean distance to the nearest pixel whose inside flag equals <paramref name="target"/>.</summary>
    private static double[] DistanceTo(bool[] inside, bool target, int w, int h)
    {
        var d = new double[w * h];
        for (var i = 0; i < d.Length; i++)
            d[i] = inside[i] == target ? 0 : Far;

        Parallel.For(0, h, y =>
        {
            var line = new double[w];
            Array.Copy(d, y * w, line, 0, w);
            Array.Copy(Transform1D(line), 0, d, y * w, w);
        });
        Parallel.For(0, w, x =>
        {
            var line = new double[h];
            for (var y = 0; y < h; y++)
                line[y] = d[(y * w) + x];
            var transformed = Transform1D(line);
            for (var y = 0; y < h; y++)
                d[(y * w) + x] = transformed[y];
        });
        return d;
    }

    /// <summary>The lower envelope of parabolas: one pass of the separable exact distance transform.</summary>
    private static double[] Transform1D(double[] f)
    {
        var n = f.Length;
        var result = new double[n];
        var v = new int[n];
        var z = new double[n + 1];
        var k = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            var s = Intersection(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, q, v[k]);
            }

            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }

        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
                k++;
            double dq = q - v[k];
            result[q] = (dq * dq) + f[v[k]];
        }

        return result;
    }

    private static double Intersection(double[] f, int q, int p) =>
        ((f[q] + ((double)q * q)) - (f[p] + ((double)p * p))) / (2.0 * (q - p));
}
