using ArtGen.Atlas;
using ArtGen.Raster;

namespace ArtGen.Sprites;

/// <summary>
/// The tutorial's pointing hand. Both pictures share one pivot, the point being touched: pressing puts the
/// fingertip on it with a tap ring, lifted holds the hand a little larger and higher, so swapping the two
/// sprites at the same position reads as a tap.
/// </summary>
public static class Hand
{
    private const int Width = 220;
    private const int Height = 256;
    private const float TargetX = 54;
    private const float TargetY = 46;
    private const float LocalTipX = 90;
    private const float LocalTipY = 22;

    private static readonly Rgba Outline = Palette.Ink;
    private static readonly Rgba Skin = Rgba.White;
    private static readonly Rgba SkinShade = Rgba.Hex(0xD5DAE8);
    private static readonly Rgba Cuff = Rgba.Hex(0x5FB8FF);

    public static IEnumerable<SpriteArt> All()
    {
        const float PivotX = TargetX / Width;
        const float PivotY = 1f - (TargetY / Height);
        yield return new SpriteArt("hand_click", Draw(pressed: true), PivotX, PivotY);
        yield return new SpriteArt("hand_release", Draw(pressed: false), PivotX, PivotY);
    }

    private static Pixmap Draw(bool pressed)
    {
        var c = new Canvas(Width, Height, 4);
        var (tipX, tipY, angle, scale) = pressed ? (TargetX, TargetY + 3, -14f, 0.95f) : (TargetX + 8, TargetY - 16, -20f, 1f);
        Shape Place(Shape s) => s.Move(tipX - LocalTipX, tipY - LocalTipY).Rotate(angle, tipX, tipY).Scale(scale, tipX, tipY);

        if (pressed)
        {
            var ring = Shape.Circle(TargetX, TargetY, 28).Outline(5);
            c.Fill(ring.Grow(2.5f), Outline.WithAlpha(0.5f));
            c.Fill(ring, Rgba.White.WithAlpha(0.95f));
        }

        var finger = Shape.Capsule(90, 40, 90, 132, 18);
        var palm = Shape.RoundRect(68, 104, 84, 100, 32);
        var body = Place(finger.SmoothUnion(palm, 10));
        var knuckles = new[]
        {
            Shape.RoundRect(98, 106, 52, 30, 15),
            Shape.RoundRect(104, 132, 50, 28, 14),
            Shape.RoundRect(106, 157, 45, 26, 13),
        }.Select(Place).ToArray();
        var thumb = Place(Shape.Capsule(66, 170, 104, 150, 16));
        var cuff = Place(Shape.RoundRect(66, 194, 90, 32, 10));

        var silhouette = knuckles.Aggregate(body.Union(thumb).Union(cuff), (all, k) => all.Union(k));
        c.Soft(silhouette.Move(5, 7), Palette.Ink.WithAlpha(0.35f), 6);
        c.Fill(silhouette.Grow(6), Outline);

        Part(c, cuff, Cuff, Cuff.Shade(0.75f));
        Part(c, body, Skin, SkinShade);
        foreach (var k in knuckles)
            Part(c, k, Skin, SkinShade);
        Part(c, thumb, Skin, SkinShade);

        var nail = Place(Shape.RoundRect(81, 20, 18, 18, 7));
        c.Fill(nail, Rgba.Hex(0xE8ECF6));
        c.Fill(Place(Shape.Capsule(80, 48, 80, 70, 3)), Rgba.White.WithAlpha(0.9f));
        return c.Resolve();
    }

    /// <summary>One outlined piece of the hand, shaded on its lower right so the pieces overlap like a drawing.</summary>
    private static void Part(Canvas c, Shape part, Rgba fill, Rgba shade)
    {
        c.Fill(part.Grow(4), Outline);
        c.Fill(part, fill);
        c.InnerShadow(part, shade, -4, -5, 4);
    }
}
