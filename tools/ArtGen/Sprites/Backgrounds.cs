using ArtGen.Raster;

namespace ArtGen.Sprites;

/// <summary>
/// Full-screen backgrounds: the night-blue to violet gradient with one faint repeated motif each,
/// kept quiet so the board stays the brightest thing on screen.
/// </summary>
public static class Backgrounds
{
    public const int Width = 720;
    public const int Height = 1280;

    /// <summary>
    /// Width of the wide backdrops drawn around the screen in a wide window: twice the height, a
    /// 16:9 or 16:10 screen's whole width at the screen's height.
    /// </summary>
    public const int WideWidth = 2560;

    private const float Step = 120f;

    // Motif columns of the screen's own picture, and their count in each row.
    private const int FirstColumn = -1;
    private const int Columns = 8;

    private static readonly Rgba Motif = Rgba.Hex(0xD8D0FF, 0.065f);

    public static IReadOnlyList<Pixmap> All() => [Draw(PawPrint, Width), Draw(LittleStar, Width), Draw(DotsAndRings, Width)];

    /// <summary>The same backgrounds carried on sideways; their middle <see cref="Width"/> columns are the screen's pictures exactly.</summary>
    public static IReadOnlyList<Pixmap> Wide() => [Draw(PawPrint, WideWidth), Draw(LittleStar, WideWidth), Draw(DotsAndRings, WideWidth)];

    private static Pixmap Draw(Func<int, float, float, Shape> motif, int width)
    {
        // Drawn in the screen picture's coordinates, which start this far into a wider one.
        var left = (width - Width) / 2;
        var c = new Canvas(width, Height, 2);
        c.Paint(
            new Box(0, 0, width, Height),
            (_, _) => 1f,
            (px, y) =>
            {
                var x = px - left;
                var t = Math.Clamp((y / Height * 0.85f) + (x / Width * 0.15f), 0f, 1f);
                var glow = 1 - Canvas.SmoothStep(0f, 620f, Shape.Length(x - (Width / 2f), y - (Height * 0.55f)));
                return Palette.NightBlue.Lerp(Palette.Violet, t).Lighten(0.035f * glow);
            });

        var extra = (int)MathF.Ceiling(left / Step);
        for (var row = 0; row * Step * 0.8f < Height + Step; row++)
        {
            var shift = row % 2 == 0 ? 0 : Step / 2;
            for (var col = FirstColumn - extra; col < FirstColumn + Columns + extra; col++)
            {
                // The screen's columns keep their motifs; the ones beyond get motifs of their own.
                var own = col >= FirstColumn && col < FirstColumn + Columns;
                var index = own ? (row * Columns) + col - FirstColumn : 100_000 + (row * 1_000) + col + 500;
                var x = (col * Step) + shift + (Jitter(index, 1) * 14);
                var y = (row * Step * 0.8f) + (Jitter(index, 2) * 14);
                c.Fill(motif(index, x + left, y), Motif);
            }
        }

        return c.Resolve();
    }

    private static Shape PawPrint(int index, float x, float y)
    {
        var size = 1f + (Jitter(index, 3) * 0.15f);
        var pad = Shape.Ellipse(0, 8, 15, 12).SmoothUnion(Shape.Ellipse(0, 14, 19, 9), 6);
        var toes = Shape.Ellipse(-17, -8, 6.5f, 8.5f).Rotate(-25, -17, -8)
            .Union(Shape.Ellipse(-6, -17, 7, 9))
            .Union(Shape.Ellipse(7, -17, 7, 9))
            .Union(Shape.Ellipse(18, -8, 6.5f, 8.5f).Rotate(25, 18, -8));
        return pad.Union(toes).Scale(size, 0, 0).Rotate(Jitter(index, 4) * 35, 0, 0).Move(x, y);
    }

    private static Shape LittleStar(int index, float x, float y)
    {
        var big = index % 3 == 0;
        var star = Shape.Star(x, y, big ? 17 : 11, big ? 8 : 5.2f, 5, 2).Rotate(Jitter(index, 4) * 20, x, y);
        return star.Union(Shape.Circle(x + 44, y + 30, 2.5f));
    }

    private static Shape DotsAndRings(int index, float x, float y) =>
        index % 2 == 0
            ? Shape.Circle(x, y, 16).Outline(4).Union(Shape.Circle(x + 48, y - 34, 4))
            : Shape.Circle(x, y, 9).Union(Shape.Circle(x + 40, y + 36, 3));

    /// <summary>A repeatable value in -1..1 for a motif and a purpose, so every run draws the same picture.</summary>
    private static float Jitter(int index, int salt)
    {
        var h = (uint)((index * 73856093) ^ (salt * 19349663));
        h ^= h >> 13;
        h *= 0x5BD1E995;
        h ^= h >> 15;
        return ((h & 0xFFFF) / 32767.5f) - 1f;
    }
}
