using System.Numerics;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>One of the up to nine pieces of a sliced picture: where it comes from and where it goes.</summary>
/// <param name="Source">Texture pixels, from the texture's top-left.</param>
/// <param name="Destination">Screen pixels, from the top-left of the unrotated destination.</param>
public readonly record struct NineSlicePiece(RectF Source, RectF Destination);

/// <summary>
/// Cuts a 9-slice picture into its pieces. The borders keep their shape: they are drawn at
/// <c>borderScale</c> screen pixels per source pixel (the canvas scale, so a border looks the
/// same at every window size), and shrink further, uniformly, when the destination is smaller
/// than its two borders, so that corners never overlap or squash. Only the middle stretches.
/// </summary>
public static class NineSlice
{
    /// <summary>The most pieces <see cref="Layout"/> writes.</summary>
    public const int MaxPieces = 9;

    /// <summary>
    /// Writes the pieces of <paramref name="source"/> with <paramref name="border"/> (left, bottom,
    /// right, top, in source pixels) over a destination of <paramref name="size"/> pixels and
    /// returns how many it wrote; empty pieces are left out.
    /// </summary>
    public static int Layout(RectF source, Vector4 border, Vector2 size, float borderScale, Span<NineSlicePiece> pieces)
    {
        if (size.X <= 0 || size.Y <= 0 || source.Width <= 0 || source.Height <= 0)
        {
            return 0;
        }

        // Borders that meet or overlap are cut back to leave a middle of one pixel to stretch.
        var (left, right) = FitPair(Math.Max(0, border.X), Math.Max(0, border.Z), source.Width);
        var (top, bottom) = FitPair(Math.Max(0, border.W), Math.Max(0, border.Y), source.Height);

        var scale = Math.Max(0, borderScale);
        if (left + right > 0)
        {
            scale = Math.Min(scale, size.X / (left + right));
        }

        if (top + bottom > 0)
        {
            scale = Math.Min(scale, size.Y / (top + bottom));
        }

        Span<float> sourceX = [source.X, source.X + left, source.Right - right, source.Right];
        Span<float> sourceY = [source.Y, source.Y + top, source.Bottom - bottom, source.Bottom];
        Span<float> destinationX = [0, left * scale, size.X - (right * scale), size.X];
        Span<float> destinationY = [0, top * scale, size.Y - (bottom * scale), size.Y];

        var count = 0;
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var width = destinationX[column + 1] - destinationX[column];
                var height = destinationY[row + 1] - destinationY[row];
                var sourceWidth = sourceX[column + 1] - sourceX[column];
                var sourceHeight = sourceY[row + 1] - sourceY[row];
                if (width <= 0 || height <= 0 || sourceWidth <= 0 || sourceHeight <= 0)
                {
                    continue;
                }

                pieces[count++] = new NineSlicePiece(
                    new RectF(sourceX[column], sourceY[row], sourceWidth, sourceHeight),
                    new RectF(destinationX[column], destinationY[row], width, height));
            }
        }

        return count;
    }

    private static (float First, float Second) FitPair(float first, float second, float length)
    {
        var total = first + second;
        var room = Math.Max(0, length - 1);
        if (total <= room)
        {
            return (first, second);
        }

        var factor = room / total;
        return (first * factor, second * factor);
    }
}
