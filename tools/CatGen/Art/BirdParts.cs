/*
 * Draws a chick as separate sprites, one part to a method, and names them in All. Each method
 * opens a Frame giving the part's bounds in drawing units, builds shapes through it and paints
 * them, mostly with Ink.Outlined. Coordinates are local to the part, with y pointing up.
 */
using ArtGen.Atlas;
using ArtGen.Raster;

namespace CatGen.Art;

/// <summary>The companion: a round little chick, drawn in a few parts.</summary>
public static class BirdParts
{
    public static readonly Rgba Feather = Rgba.Hex(0xFFD54F);
    public static readonly Rgba Line = Rgba.Hex(0x8A5A12);
    private static readonly Rgba Orange = Rgba.Hex(0xFF9A3C);

    /// <summary>
    /// Lazy: each part is drawn as the caller reaches it.
    /// </summary>
    public static IEnumerable<SpriteArt> All()
    {
        yield return Body().ToSprite("bird_body");
        yield return Wing(left: true).ToSprite("bird_wingL");
        yield return Wing(left: false).ToSprite("bird_wingR");
        yield return Foot().ToSprite("bird_foot");
        yield return Eye().ToSprite("bird_eye");
        yield return Beak(open: false).ToSprite("bird_beak");
        yield return Beak(open: true).ToSprite("bird_beak_open");
        yield return Tuft().ToSprite("bird_tuft");
    }

    private static Frame Body()
    {
        // Wider on the left than on the right to make room for the tail, whose tip is at x =
        // -0.42.
        var f = new Frame(-0.5f, -0.06f, 0.42f, 0.78f);
        var body = f.Ellipse(0, 0.36f, 0.36f, 0.35f)
            .SmoothUnion(f.Poly(0.02f, (-0.3f, 0.32f), (-0.42f, 0.46f), (-0.24f, 0.42f)), Frame.L(0.04f));
        Ink.Outlined(f, body, Line, Ink.Lit(Feather.Lighten(0.35f), Feather.Shade(0.85f), -0.1f, 0.55f, 0.6f));
        // Cut to the body so that the pale belly cannot spill over the outline.
        f.Fill(f.Ellipse(0.02f, 0.22f, 0.22f, 0.16f).Intersect(body), Rgba.Hex(0xFFF1B8));
        foreach (var side in new[] { -1f, 1f })
        {
            f.Soft(f.Ellipse(side * 0.2f, 0.34f, 0.05f, 0.03f), Rgba.Hex(0xFF7FA0).WithAlpha(0.5f), 0.04f);
        }

        return f;
    }

    private static Frame Wing(bool left)
    {
        // Mirrors both the offset and the turn. The turn is about the origin, where the shoulder
        // circle is centred, so the joint stays put.
        var s = left ? -1f : 1f;
        var f = new Frame(-0.2f, -0.2f, 0.2f, 0.08f);
        var wing = f.Ellipse(s * 0.03f, -0.06f, 0.08f, 0.12f).SmoothUnion(f.Circle(0, 0, 0.06f), Frame.L(0.04f));
        Ink.Outlined(f, f.Turn(wing, s * 18, 0, 0), Line, Feather.Shade(0.92f));
        return f;
    }

    private static Frame Foot()
    {
        var f = new Frame(-0.1f, -0.06f, 0.1f, 0.08f);
        var foot = f.Capsule(0, 0.05f, 0, 0, 0.02f).Union(f.Capsule(-0.05f, -0.01f, 0.05f, -0.01f, 0.022f));
        Ink.Outlined(f, foot, Orange.Shade(0.55f), Orange, 0.014f);
        return f;
    }

    private static Frame Eye()
    {
        var f = new Frame(-0.06f, -0.07f, 0.06f, 0.07f);
        f.Fill(f.Ellipse(0, 0, 0.04f, 0.05f), Ink.FaceLine);
        f.Fill(f.Circle(0.013f, 0.018f, 0.015f), Rgba.White);
        return f;
    }

    private static Frame Beak(bool open)
    {
        // Open and closed share one frame, so swapping the sprites keeps them aligned.
        var f = new Frame(-0.08f, -0.08f, 0.08f, 0.06f);
        var top = f.Poly(0.015f, (-0.05f, 0.02f), (0.05f, 0.02f), (0, -0.03f));
        // Move works in canvas pixels with y down, so the minus sign lifts the upper half. Joining
        // the halves first gives them one outline.
        var beak = open ? top.Move(0, -Frame.L(0.015f)).Union(f.Poly(0.012f, (-0.035f, -0.02f), (0.035f, -0.02f), (0, -0.06f))) : top;
        Ink.Outlined(f, beak, Orange.Shade(0.55f), Orange, 0.012f);
        return f;
    }

    private static Frame Tuft()
    {
        var f = new Frame(-0.08f, -0.03f, 0.1f, 0.16f);
        // Both strands start at the origin, which keeps the root fixed there.
        var tuft = f.Capsule(0, 0, -0.02f, 0.1f, 0.022f).Union(f.Capsule(0, 0, 0.05f, 0.09f, 0.018f));
        Ink.Outlined(f, tuft, Line, Feather.Lighten(0.1f), 0.014f);
        return f;
    }
}
