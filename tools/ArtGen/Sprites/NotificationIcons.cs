using ArtGen.Raster;

namespace ArtGen.Sprites;

/// <summary>
/// The reminders' pictures: Kitty's face (the first cat: cream with an orange patch) in full
/// colour with a dark outline, so it reads on light and dark notification themes. The face is
/// drawn on a 96 unit square and scaled to each size: "large_icon" is the notification's
/// picture, "small_icon" the application's mark beside it.
/// </summary>
public static class NotificationIcons
{
    private const float Units = 96;

    public static IEnumerable<(string Name, Pixmap Picture)> All()
    {
        yield return ("large_icon", Face(256));
        yield return ("small_icon", Face(64));
    }

    private static Pixmap Face(int size)
    {
        // A margin of a twentieth all round, where the outline's shadow falls.
        var k = size / Units * 0.9f;
        var margin = size * 0.05f;
        Shape S(Shape shape) => shape.Scale(k, 0, 0).Move(margin, margin);
        var c = new Canvas(size, size, 4);

        var earL = Shape.Polygon([(12, 50), (17, 10), (44, 30)], 6);
        var earR = Shape.Polygon([(84, 50), (79, 10), (52, 30)], 6);
        var head = Shape.Ellipse(48, 57, 40, 31).SmoothUnion(earL.Union(earR), 6);

        c.Soft(S(head.Move(0, 2.5f)), Palette.Ink.WithAlpha(0.35f), 2.5f * k);
        c.Fill(S(head.Grow(2.6f)), Palette.Ink);
        c.Fill(S(head), Canvas.Vertical(margin + (20 * k), Rgba.Hex(0xFFFDF8), margin + (88 * k), Rgba.Hex(0xF1E4D2)));
        var patch = earL.SmoothUnion(Shape.Ellipse(32, 36, 14, 10).Rotate(-25, 32, 36), 10).Intersect(head);
        c.Fill(S(patch), Canvas.Vertical(margin + (12 * k), Rgba.Hex(0xF8C07E), margin + (46 * k), Rgba.Hex(0xEE9F55)));

        var inner = Rgba.Hex(0xF7A8BC);
        c.Fill(S(Shape.Polygon([(20, 38), (22, 19), (36, 30)], 3)), inner);
        c.Fill(S(Shape.Polygon([(76, 38), (74, 19), (60, 30)], 3)), inner);

        c.Soft(S(Shape.Ellipse(22, 67, 8, 4.5f)), Rgba.Hex(0xFF8FAE, 0.55f), 2.5f * k);
        c.Soft(S(Shape.Ellipse(74, 67, 8, 4.5f)), Rgba.Hex(0xFF8FAE, 0.55f), 2.5f * k);

        foreach (var x in new[] { 33f, 63f })
        {
            c.Fill(S(Shape.Ellipse(x, 56, 7, 9)), Palette.Ink);
            c.Fill(S(Shape.Ellipse(x, 59, 5, 5.5f)), Rgba.Hex(0x3A4C9A));
            c.Fill(S(Shape.Circle(x + 2.2f, 52.5f, 2.6f)), Rgba.White);
            c.Fill(S(Shape.Circle(x - 2.4f, 60.5f, 1.2f)), Rgba.White.WithAlpha(0.8f));
        }

        c.Fill(S(Shape.Polygon([(43.5f, 66), (52.5f, 66), (48, 71)], 1.6f)), Rgba.Hex(0xF27A9B));
        var mouth = Shape.Arc(44, 71.5f, 4, 1.7f, 10, 170).Union(Shape.Arc(52, 71.5f, 4, 1.7f, 10, 170));
        c.Fill(S(mouth), Palette.Ink);

        var whiskers = Shape.Capsule(7, 61, 19, 63.5f, 0.9f)
            .Union(Shape.Capsule(8, 71, 19, 68, 0.9f))
            .Union(Shape.Capsule(89, 61, 77, 63.5f, 0.9f))
            .Union(Shape.Capsule(88, 71, 77, 68, 0.9f));
        c.Fill(S(whiskers), Palette.Ink.WithAlpha(0.75f));
        return c.Resolve();
    }
}
