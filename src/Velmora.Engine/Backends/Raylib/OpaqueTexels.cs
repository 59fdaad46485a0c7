using Velmora.Engine.Graphics;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Which texels of an uploaded picture are fully opaque, one bit each, so that the renderer can
/// tell when a region drawn over the screen hides what lies beneath it without reading the
/// texture back.
/// </summary>
public sealed class OpaqueTexels
{
    private readonly int[] opaque;
    private readonly int width;
    private readonly int height;

    /// <summary>Reads the alpha of <paramref name="rgba"/>, <paramref name="width"/> by <paramref name="height"/> pixels of four bytes, alpha last.</summary>
    public OpaqueTexels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        this.width = width;
        this.height = height;
        opaque = new int[((width * height) + 31) / 32];
        for (var i = 0; i < width * height; i++)
        {
            if (rgba[(i * 4) + 3] == 255)
            {
                opaque[i >> 5] |= 1 << (i & 31);
            }
        }
    }

    /// <summary>
    /// Whether every texel a bilinear, edge-clamped read inside <paramref name="region"/> (texels)
    /// can reach is opaque: near the region's edge a filtered read blends in the texels beyond it.
    /// </summary>
    public bool Covers(RectF region)
    {
        if (region.Width <= 0 || region.Height <= 0 || width == 0 || height == 0)
        {
            return false;
        }

        // Texel i's centre is at i + 0.5: a read inside the region blends the texels whose centres
        // lie nearest either side of it, the first from floor(x - 0.5), the last up to ceil(right - 0.5).
        var left = Math.Max(0, (int)MathF.Floor(region.X - 0.5f));
        var top = Math.Max(0, (int)MathF.Floor(region.Y - 0.5f));
        var right = Math.Min(width, (int)MathF.Ceiling(region.Right - 0.5f) + 1);
        var bottom = Math.Min(height, (int)MathF.Ceiling(region.Bottom - 0.5f) + 1);
        if (left >= right || top >= bottom)
        {
            return false;
        }

        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var i = (y * width) + x;
                if ((opaque[i >> 5] & (1 << (i & 31))) == 0)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
