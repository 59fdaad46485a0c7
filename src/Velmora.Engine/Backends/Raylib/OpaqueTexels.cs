using Velmora.Engine.Graphics;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Which texels of an uploaded picture are fully opaque, one bit each, so that the renderer can
/// tell when a region drawn over the screen hides what lies beneath it without reading the
/// texture back.
/// </summary>
public sealed class OpaqueTexels
{
    private const int MaxKeptRegions = 256;

    // Null for a picture without alpha: every texel is opaque.
    private readonly int[]? opaque;
    private readonly Dictionary<RectF, bool> covered = [];
    private readonly int width;
    private readonly int height;

    private OpaqueTexels(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    /// <summary>A picture of <paramref name="width"/> by <paramref name="height"/> without alpha: every texel opaque, no bits kept.</summary>
    public static OpaqueTexels Whole(int width, int height) => new(width, height);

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
        var reach = Reach(region);
        return !reach.IsEmpty && AllOpaque(reach);
    }

    /// <summary>
    /// The whole pixels of <paramref name="drawn"/> when every texel a read of
    /// <paramref name="region"/> stretched over it can reach is opaque, else none. Each region's
    /// answer is kept: the same regions are asked every frame, wherever they are drawn.
    /// </summary>
    public PixelRect OpaqueArea(RectF region, RectF drawn)
    {
        if (!covered.TryGetValue(region, out var all))
        {
            // A region that keeps changing (a picture cropped as it fills) must not grow the answers for ever.
            if (covered.Count == MaxKeptRegions)
            {
                covered.Clear();
            }

            all = Covers(region);
            covered.Add(region, all);
        }

        return all ? Inside(drawn) : default;
    }

    /// <summary>
    /// The whole pixels of <paramref name="drawn"/>, where <paramref name="region"/> is drawn
    /// stretched over it, whose filtered reads reach only opaque texels, kept
    /// <paramref name="margin"/> pixels clear of the others; empty when there are none. A small
    /// region stretched over the screen reads its edge texels' neighbours over a wide rim.
    /// </summary>
    public PixelRect EvenArea(RectF region, RectF drawn, int margin)
    {
        var reach = Reach(region);
        if (reach.IsEmpty)
        {
            return default;
        }

        if (AllOpaque(reach))
        {
            return Inside(drawn);
        }

        // The opaque texels from the region's middle outwards, a row or column at a time, within reach.
        var middleX = Math.Clamp((int)MathF.Floor(region.X + (region.Width / 2)), reach.X, reach.Right - 1);
        var middleY = Math.Clamp((int)MathF.Floor(region.Y + (region.Height / 2)), reach.Y, reach.Bottom - 1);
        var box = new PixelRect(middleX, middleY, 1, 1);
        if (!AllOpaque(box))
        {
            return default;
        }

        for (var grown = true; grown;)
        {
            grown = false;
            ReadOnlySpan<PixelRect> wider =
            [
                new(box.X - 1, box.Y, box.Width + 1, box.Height),
                new(box.X, box.Y, box.Width + 1, box.Height),
                new(box.X, box.Y - 1, box.Width, box.Height + 1),
                new(box.X, box.Y, box.Width, box.Height + 1),
            ];
            foreach (var next in wider)
            {
                if (next.X >= reach.X && next.Y >= reach.Y && next.Right <= reach.Right && next.Bottom <= reach.Bottom && AllOpaque(next))
                {
                    box = next;
                    grown = true;
                }
            }
        }

        var (left, right) = EvenSpan(region.X, region.Width, drawn.X, drawn.Width, box.X, box.Right, reach.X, reach.Right, margin);
        var (top, bottom) = EvenSpan(region.Y, region.Height, drawn.Y, drawn.Height, box.Y, box.Bottom, reach.Y, reach.Bottom, margin);
        return left < right && top < bottom ? new PixelRect(left, top, right - left, bottom - top) : default;
    }

    // On one axis: the pixels whose centres read texel coordinates in [first + 0.5, end - 0.5),
    // where a read blends only texels first to end - 1; a side whose box reaches as far as any
    // read does is not limited.
    private static (int Start, int End) EvenSpan(float region, float regionSize, float drawn, float drawnSize, int first, int end, int reachFirst, int reachEnd, int margin)
    {
        var pixelsPerTexel = drawnSize / regionSize;
        var start = first == reachFirst
            ? (int)MathF.Ceiling(drawn)
            : (int)MathF.Ceiling(drawn + ((first + 0.5f - region) * pixelsPerTexel) - 0.5f) + margin;
        var stop = end == reachEnd
            ? (int)MathF.Floor(drawn + drawnSize)
            : (int)MathF.Ceiling(drawn + ((end - 0.5f - region) * pixelsPerTexel) - 0.5f) - margin;
        return (start, stop);
    }

    private static PixelRect Inside(RectF drawn)
    {
        var left = (int)MathF.Ceiling(drawn.X);
        var top = (int)MathF.Ceiling(drawn.Y);
        return new PixelRect(left, top, (int)MathF.Floor(drawn.Right) - left, (int)MathF.Floor(drawn.Bottom) - top);
    }

    // Texel i's centre is at i + 0.5: a read inside the region blends the texels whose centres lie
    // nearest either side of it, from floor(x - 0.5) up to ceil(right - 0.5), clamped to the picture.
    private PixelRect Reach(RectF region)
    {
        if (region.Width <= 0 || region.Height <= 0)
        {
            return default;
        }

        var left = Math.Max(0, (int)MathF.Floor(region.X - 0.5f));
        var top = Math.Max(0, (int)MathF.Floor(region.Y - 0.5f));
        var right = Math.Min(width, (int)MathF.Ceiling(region.Right - 0.5f) + 1);
        var bottom = Math.Min(height, (int)MathF.Ceiling(region.Bottom - 0.5f) + 1);
        return left < right && top < bottom ? new PixelRect(left, top, right - left, bottom - top) : default;
    }

    private bool AllOpaque(PixelRect box)
    {
        if (opaque is null)
        {
            return true;
        }

        for (var y = box.Y; y < box.Bottom; y++)
        {
            for (var x = box.X; x < box.Right; x++)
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
