/*
 * Draws the sprites that do not depend on a cat's look, so they are made once and named without a
 * cat prefix. All calls one drawing method per sprite, or per pair of variants, and each returns a
 * Frame with its pivot at the origin. The tail outlines come from CatParts.TailLine, because they
 * must match the silhouettes of the coloured tail pieces. No state is shared beyond constant
 * colours. Within a method the order of fills matters, as later shapes hide the ends and joins of
 * earlier ones.
 */
using ArtGen.Atlas;
using ArtGen.Raster;

namespace CatGen.Art;

/// <summary>Parts every cat shares: closed and happy eyes, mouths, tail outlines, the instruments and the music notes.</summary>
public static class SharedParts
{
    private static readonly Rgba Mouth = Rgba.Hex(0x7A2E3E);
    private static readonly Rgba Tongue = Rgba.Hex(0xFF8FA3);

    /// <summary>
    /// Lazy, like CatParts.All: each sprite is drawn as the caller reaches it. The names carry no
    /// cat id.
    /// </summary>
    public static IEnumerable<SpriteArt> All()
    {
        yield return EyeArc(0.06f, 200, 340).ToSprite("eye_closed");
        yield return EyeArc(-0.07f, 25, 155).ToSprite("eye_happy");
        yield return MouthSmile().ToSprite("mouth_smile");
        yield return MouthOpen(0.075f, 0.085f).ToSprite("mouth_open");
        yield return MouthOpen(0.05f, 0.05f).ToSprite("mouth_small");
        yield return MouthSad().ToSprite("mouth_sad");
        for (var i = 0; i < 3; i++)
        {
            yield return CatParts.TailLine(i);
        }

        yield return Drum().ToSprite("drum");
        yield return Drumstick().ToSprite("drumstick");
        yield return Guitar().ToSprite("guitar");
        yield return Harmonica().ToSprite("harmonica");
        yield return Violin().ToSprite("violin");
        yield return ViolinBow().ToSprite("violin_bow");
        yield return Saxophone().ToSprite("saxophone");
        yield return Note(beamed: false).ToSprite("note1");
        yield return Note(beamed: true).ToSprite("note2");
    }

    /// <summary>
    /// Angles run counter-clockwise from +x, so 200 to 340 gives the lower part of the circle, a
    /// closed lid, and 25 to 155 the upper part, a happy arch. The centre is moved the opposite way
    /// to keep the stroke near the pivot: 0.06 - 0.13 puts the lowest point of the closed eye at
    /// -0.07.
    /// </summary>
    private static Frame EyeArc(float centreY, float from, float to)
    {
        var f = new Frame(-0.2f, -0.14f, 0.2f, 0.14f);
        f.Fill(f.Arc(0, centreY, 0.13f, 0.045f, from, to), Ink.FaceLine);
        return f;
    }

    private static Frame MouthSmile()
    {
        var f = new Frame(-0.16f, -0.12f, 0.16f, 0.1f);
        f.Fill(f.Capsule(0, 0.06f, 0, 0, 0.011f), Ink.FaceLine);
        // The two arcs mirror each other (200 to 345 against 195 to 340) and meet at x 0 below the
        // short line from the nose.
        f.Fill(f.Arc(-0.06f, 0.01f, 0.06f, 0.024f, 200, 345), Ink.FaceLine);
        f.Fill(f.Arc(0.06f, 0.01f, 0.06f, 0.024f, 195, 340), Ink.FaceLine);
        return f;
    }

    private static Frame MouthOpen(float rx, float ry)
    {
        var f = new Frame(-0.18f, -0.22f, 0.18f, 0.1f);
        // The ellipse is placed by its top, which stays at y 0.02 for any ry, so both sizes open
        // downwards from the same lip. The box flattens that lip.
        var mouth = f.Ellipse(0, -ry + 0.02f, rx, ry).Union(f.Box(0, 0.005f, rx * 1.6f, 0.03f, 0.012f));
        Ink.Outlined(f, mouth, Ink.FaceLine, Mouth, 0.018f);
        // The tongue's centre is 0.02 above the bottom of the mouth, at -0.13 for ry 0.085, so its
        // lower part sticks out and has to be clipped.
        f.Fill(f.Ellipse(0, (-2 * ry) + 0.04f, rx * 0.7f, ry * 0.45f).Intersect(mouth), Tongue);
        f.Fill(f.Capsule(0, 0.07f, 0, 0.02f, 0.011f), Ink.FaceLine);
        return f;
    }

    private static Frame MouthSad()
    {
        var f = new Frame(-0.14f, -0.1f, 0.14f, 0.1f);
        f.Fill(f.Capsule(0, 0.06f, 0, 0.02f, 0.011f), Ink.FaceLine);
        // The arc's centre is below the mouth, so the stroke arches up to y 0.015 and its corners
        // turn down.
        f.Fill(f.Arc(0, -0.06f, 0.075f, 0.024f, 35, 145), Ink.FaceLine);
        return f;
    }

    private static Frame Drum()
    {
        var f = new Frame(-0.52f, -0.08f, 0.52f, 0.56f);
        var red = Rgba.Hex(0xE8505B);
        var line = Rgba.Hex(0x5A1E2E);
        var gold = Rgba.Hex(0xF6C453);
        var side = f.Box(0, 0.22f, 0.9f, 0.36f, 0).Union(f.Ellipse(0, 0.04f, 0.45f, 0.1f));
        // The shade changes only with x, light on the left and dark on the right, which makes the
        // flat shell read as a cylinder.
        Ink.Outlined(f, side.Union(f.Ellipse(0, 0.4f, 0.45f, 0.1f)), line, (x, y) => red.Lighten(0.25f).Lerp(red.Shade(0.75f), Canvas.SmoothStep(-0.35f, 0.45f, x)));
        for (var i = 0; i < 6; i++)
        {
            // Each V of the lacing starts where the last one ended. The sixth runs from x 0.375 to
            // 0.525, past the shell's edge at 0.45, and is cut there by the intersection.
            var x0 = -0.375f + (i * 0.15f);
            f.Fill(f.Capsule(x0, 0.34f, x0 + 0.075f, 0.08f, 0.012f).Intersect(side), Rgba.White.WithAlpha(0.9f));
            f.Fill(f.Capsule(x0 + 0.075f, 0.08f, x0 + 0.15f, 0.34f, 0.012f).Intersect(side), Rgba.White.WithAlpha(0.9f));
        }

        // Taking a slightly smaller, raised ellipse out of the hoop leaves only a crescent along
        // the front. The upper hoop that follows is a full ellipse, and the skin laid over it
        // leaves a gold ring.
        Ink.Outlined(f, f.Ellipse(0, 0.04f, 0.46f, 0.1f).Subtract(f.Ellipse(0, 0.08f, 0.44f, 0.09f)), line, gold, 0.01f);
        Ink.Outlined(f, f.Ellipse(0, 0.4f, 0.46f, 0.11f), line, gold);
        f.Fill(f.Ellipse(0, 0.41f, 0.41f, 0.085f), (x, y) => Rgba.Hex(0xFFF8EC).Lerp(Rgba.Hex(0xE9DCCB), Canvas.SmoothStep(-0.3f, 0.4f, x)));
        return f;
    }

    /// <summary>
    /// The pivot is at the grip end and the stick runs along +x to its bead. Shaft and bead are
    /// joined before inking, so no line divides them.
    /// </summary>
    private static Frame Drumstick()
    {
        var f = new Frame(-0.06f, -0.06f, 0.5f, 0.06f);
        var wood = Rgba.Hex(0xE9B872);
        var line = Rgba.Hex(0x6B4226);
        Ink.Outlined(f, f.Capsule(0, 0, 0.4f, 0, 0.022f).Union(f.Circle(0.42f, 0, 0.034f)), line, (_, y) => wood.Lighten(0.25f).Lerp(wood.Shade(0.8f), Canvas.SmoothStep(0.02f, -0.03f, y)), 0.014f);
        return f;
    }

    private static Frame Guitar()
    {
        var f = new Frame(-0.4f, -0.32f, 1.14f, 0.32f);
        var wood = Rgba.Hex(0xE08A3C);
        var dark = Rgba.Hex(0x5B3220);
        var body = f.Circle(-0.08f, 0, 0.25f).SmoothUnion(f.Circle(0.24f, 0, 0.19f), Frame.L(0.1f));
        var neck = f.Box(0.66f, 0, 0.62f, 0.08f, 0.01f);
        var head = f.Box(1.03f, 0, 0.16f, 0.13f, 0.04f);
        // Neck and head go first because the body, which reaches x 0.43, has to cover the neck's
        // end at 0.35. The hole and bridge come next, and the strings last of these, so they pass
        // over both.
        Ink.Outlined(f, neck.Union(head), dark, Rgba.Hex(0x8A5632));
        Ink.Outlined(f, body, dark, Ink.Lit(wood.Lighten(0.3f), wood.Shade(0.8f), -0.15f, 0.12f, 0.45f));
        f.Fill(body.Grow(-Frame.L(0.03f)).Outline(Frame.L(0.012f)), Rgba.Hex(0xFFE2B5).WithAlpha(0.8f));
        Ink.Outlined(f, f.Circle(0.12f, 0, 0.075f), Rgba.Hex(0xFFE2B5), Rgba.Hex(0x3A2016), 0.015f);
        f.Fill(f.Box(-0.16f, 0, 0.05f, 0.16f, 0.015f), dark);
        foreach (var y in new[] { -0.027f, -0.009f, 0.009f, 0.027f })
        {
            // The strings are spread 1.4 times wider at the bridge than at the head: the outer
            // pair narrows from about 0.038 to 0.027 from the middle.
            f.Fill(f.Capsule(-0.16f, y * 1.4f, 1.0f, y, 0.004f), Rgba.Hex(0xF4F0E6));
        }

        foreach (var x in new[] { 0.99f, 1.07f })
        {
            f.Fill(f.Circle(x, 0.085f, 0.022f), Rgba.Hex(0xF6C453));
            f.Fill(f.Circle(x, -0.085f, 0.022f), Rgba.Hex(0xF6C453));
        }

        return f;
    }

    private static Frame Harmonica()
    {
        var f = new Frame(-0.24f, -0.09f, 0.24f, 0.09f);
        var steel = Rgba.Hex(0xD9E2EC);
        var line = Rgba.Hex(0x3E4A5E);
        Ink.Outlined(f, f.Box(0, 0, 0.38f, 0.11f, 0.025f), line, (_, y) => steel.Lighten(0.5f).Lerp(steel.Shade(0.7f), Canvas.SmoothStep(0.05f, -0.05f, y)), 0.016f);
        f.Fill(f.Box(0, 0, 0.32f, 0.035f, 0.01f), Rgba.Hex(0x4D6BFF));
        for (var i = 0; i < 6; i++)
        {
            // Six holes 0.05 apart, from -0.125 to 0.125, which centres the row on the pivot.
            f.Fill(f.Box(-0.125f + (i * 0.05f), 0, 0.022f, 0.02f, 0.005f), Rgba.Hex(0x1C2233));
        }

        return f;
    }

    private static Frame Violin()
    {
        var f = new Frame(-0.34f, -0.2f, 0.72f, 0.2f);
        var wood = Rgba.Hex(0xC0572E);
        var dark = Rgba.Hex(0x4A1E12);
        var body = f.Ellipse(-0.14f, 0, 0.17f, 0.15f).SmoothUnion(f.Ellipse(0.16f, 0, 0.14f, 0.12f), Frame.L(0.06f)).Subtract(f.Circle(0.02f, 0.21f, 0.08f)).Subtract(f.Circle(0.02f, -0.21f, 0.08f));
        var neck = f.Box(0.42f, 0, 0.42f, 0.055f, 0.01f).Union(f.Circle(0.64f, 0, 0.05f));
        // Drawn before the body so that the body hides the neck's lower end.
        Ink.Outlined(f, neck, dark, Rgba.Hex(0x2C2224), 0.016f);
        f.Fill(f.Circle(0.64f, 0, 0.022f), Rgba.Hex(0x6B4A3C));
        Ink.Outlined(f, body, dark, Ink.Lit(wood.Lighten(0.35f), wood.Shade(0.75f), -0.1f, 0.1f, 0.35f), 0.016f);
        // The fingerboard has the neck's colour and is laid over the body, so the neck seems to
        // run on across it.
        f.Fill(f.Box(0.12f, 0, 0.3f, 0.05f, 0.015f), Rgba.Hex(0x2C2224));
        f.Fill(f.Box(-0.06f, 0, 0.03f, 0.12f, 0.01f), Rgba.Hex(0xF1D8A8));
        f.Fill(f.Capsule(-0.02f, 0.06f, 0.04f, 0.09f, 0.008f), dark);
        f.Fill(f.Capsule(-0.02f, -0.06f, 0.04f, -0.09f, 0.008f), dark);
        return f;
    }

    private static Frame ViolinBow()
    {
        var f = new Frame(-0.05f, -0.06f, 0.92f, 0.05f);
        var dark = Rgba.Hex(0x3E2418);
        // The hair lies under the stick and has no outline. The block at the grip is drawn last to
        // cover the near ends of both.
        f.Fill(f.Capsule(0.02f, -0.028f, 0.86f, -0.02f, 0.008f), Rgba.Hex(0xF7F0E0));
        Ink.Outlined(f, f.Capsule(0, 0, 0.88f, 0.005f, 0.014f), dark, Rgba.Hex(0x9A5B34), 0.01f);
        Ink.Outlined(f, f.Box(0.04f, -0.015f, 0.08f, 0.05f, 0.012f), dark, Rgba.Hex(0x2C2224), 0.01f);
        return f;
    }

    private static Frame Saxophone()
    {
        var f = new Frame(-0.14f, -0.98f, 0.52f, 0.06f);
        var gold = Rgba.Hex(0xF3C24D);
        var line = Rgba.Hex(0x6A4316);
        // The tube hangs from the pivot. Smooth unions round the bend at the bottom where it turns
        // up to the bell, and tube and bell are inked as one shape so no line crosses the join.
        var tube = f.Capsule(0.02f, -0.05f, 0.06f, -0.2f, 0.035f)
            .Union(f.Capsule(0.06f, -0.2f, 0.05f, -0.72f, 0.06f))
            .SmoothUnion(f.Circle(0.12f, -0.78f, 0.1f), Frame.L(0.06f))
            .SmoothUnion(f.Capsule(0.2f, -0.8f, 0.3f, -0.5f, 0.075f), Frame.L(0.06f));
        var bell = f.Ellipse(0.33f, -0.43f, 0.15f, 0.07f);
        var lit = Ink.Lit(gold.Lighten(0.45f), gold.Shade(0.75f), 0.0f, -0.3f, 0.6f);
        Ink.Outlined(f, tube.Union(bell), line, lit);
        f.Fill(f.Ellipse(0.33f, -0.43f, 0.12f, 0.05f), gold.Shade(0.55f));
        // A darker ellipse, smaller and a little lower than the one before, leaves a rim of dull
        // gold that gives the opening depth.
        f.Fill(f.Ellipse(0.33f, -0.445f, 0.1f, 0.035f), Rgba.Hex(0x5A3A10));
        // The mouthpiece lies across the pivot and is drawn after the tube to cover its upper end.
        Ink.Outlined(f, f.Capsule(0.0f, 0.02f, 0.025f, -0.07f, 0.025f), Rgba.Hex(0x111111), Rgba.Hex(0x2A2A2A), 0.01f);
        for (var i = 0; i < 4; i++)
        {
            var y = -0.3f - (i * 0.11f);
            Ink.Outlined(f, f.Circle(0.09f, y, 0.026f), line, gold.Lighten(0.5f), 0.01f);
        }

        Ink.Gloss(f, 0.03f, -0.4f, 0.012f, 0.12f, 0.6f);
        return f;
    }

    private static Frame Note(bool beamed)
    {
        // The pivot is the centre of the first note head. The beamed form needs a wider frame
        // because its second head sits 0.18 further right.
        var f = new Frame(-0.16f, -0.14f, beamed ? 0.3f : 0.2f, 0.3f);
        var yellow = Rgba.Hex(0xFFE27A);
        var line = Rgba.Hex(0x3A2D5C);
        var head = f.Turn(f.Ellipse(0, 0, 0.075f, 0.055f), 20, 0, 0);
        var shape = head.Union(f.Capsule(0.06f, 0.02f, 0.06f, 0.24f, 0.018f));
        if (beamed)
        {
            var second = f.Turn(f.Ellipse(0.18f, 0.03f, 0.075f, 0.055f), 20, 0.18f, 0.03f);
            // The second note stands 0.03 higher, and the beam slopes by the same amount to meet
            // both stems. All pieces are joined before the single inking below, which would
            // otherwise draw lines where they cross.
            shape = shape.Union(second).Union(f.Capsule(0.24f, 0.05f, 0.24f, 0.27f, 0.018f)).Union(f.Poly(0.01f, (0.05f, 0.26f), (0.25f, 0.29f), (0.25f, 0.22f), (0.05f, 0.19f)));
        }
        else
        {
            shape = shape.Union(f.Poly(0.012f, (0.06f, 0.25f), (0.16f, 0.16f), (0.15f, 0.12f), (0.06f, 0.19f)));
        }

        Ink.Outlined(f, shape, line, yellow, 0.02f);
        return f;
    }
}
