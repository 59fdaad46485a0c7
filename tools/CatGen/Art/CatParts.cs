/*
 * Turns a CatLook into the sprites of one cat. Each private drawing method makes a Frame around
 * the part's pivot, combines shapes into a silhouette, paints the coat over it and then adds
 * markings, and All converts the returned frames to sprites under the cat's prefix. Later fills
 * cover earlier ones, so the order of calls within a method decides what shows, and most markings
 * are intersected with the silhouette to keep them off the outline. The look and its outline
 * colour are the only state the methods share. Tail pieces carry no outline of their own and rely
 * on TailLine, which builds the same frame and silhouette for all cats.
 */
using ArtGen.Atlas;
using ArtGen.Raster;

namespace CatGen.Art;

/// <summary>Draws the parts of one cat: body, head, ears, eyes, arms, feet, tail pieces and its accessory.</summary>
public sealed class CatParts(CatLook look)
{
    private readonly Rgba outline = look.Outline;

    public static string Prefix(int id) => $"cat{id}_";

    /// <summary>
    /// Runs lazily: a part is drawn only when the caller reaches it, and a second enumeration draws
    /// it again. The names are keys such as "cat0_body" or "cat0_tail1", with tail numbers running
    /// from 1 to 3 while the indexes run from 0 to 2.
    /// </summary>
    public IEnumerable<SpriteArt> All()
    {
        var p = Prefix(look.Id);
        yield return Body().ToSprite(p + "body");
        yield return Head().ToSprite(p + "head");
        yield return Ear(left: true).ToSprite(p + "earL");
        yield return Ear(left: false).ToSprite(p + "earR");
        yield return Eye(sadSide: 0).ToSprite(p + "eye");
        yield return Eye(sadSide: -1).ToSprite(p + "eye_sadL");
        yield return Eye(sadSide: 1).ToSprite(p + "eye_sadR");
        yield return Arm().ToSprite(p + "arm");
        yield return Foot().ToSprite(p + "foot");
        for (var i = 0; i < 3; i++)
        {
            yield return TailPiece(i).ToSprite(p + "tail" + (i + 1));
        }

        // Accessory returns null for ids without one, so those cats yield twelve sprites instead
        // of thirteen.
        if (Accessory() is { } accessory)
        {
            yield return accessory.ToSprite(p + "accessory");
        }
    }

    /// <summary>The outline of a tail piece alone, in white: drawn under all three fills, tinted with the cat's outline colour, so the joints show no seams.</summary>
    public static SpriteArt TailLine(int index)
    {
        var f = TailFrame(index);
        // The silhouette is grown by the outline width because the coloured piece, drawn on top at
        // its plain size, must leave a rim showing. White lets a tint give the rim any cat's
        // outline colour.
        f.Fill(TailSilhouette(f, index).Grow(Frame.L(Ink.Line)), Rgba.White);
        return f.ToSprite("tail_line" + (index + 1));
    }

    /// <summary>
    /// The pivot is at the bottom middle. The frame follows the look's width, with 0.06 to spare on
    /// each side for the 0.022 outline; the height is fixed.
    /// </summary>
    private Frame Body()
    {
        var w = look.BodyWidth / 2;
        var f = new Frame(-w - 0.06f, -0.08f, w + 0.06f, 1.12f);
        // An upper ellipse melts into a wider lower one and two haunches. Smooth unions can bulge
        // past their sources, so the box, which spans y -0.03 to 1.07, cuts the base flat and
        // keeps the outline inside the frame.
        var torso = f.Ellipse(0, 0.62f, 0.4f, 0.44f)
            .SmoothUnion(f.Ellipse(0, 0.33f, w - 0.04f, 0.36f), Frame.L(0.22f))
            .SmoothUnion(f.Ellipse(-w + 0.18f, 0.22f, 0.22f, 0.24f), Frame.L(0.08f))
            .SmoothUnion(f.Ellipse(w - 0.18f, 0.22f, 0.22f, 0.24f), Frame.L(0.08f))
            .Intersect(f.Box(0, 0.52f, 3, 1.1f, 0.02f));
        var shaded = Ink.Lit(look.CoatLight, look.CoatShade, -0.2f, 0.85f, 1.0f);
        Ink.Outlined(f, torso, outline, shaded);

        var chest = look.Pattern switch
        {
            CoatPattern.Tuxedo => f.Ellipse(0, 0.5f, 0.3f, 0.46f),
            _ => f.Ellipse(0, 0.5f, 0.22f, 0.34f),
        };
        f.Fill(chest.Intersect(torso), ChestPaint());

        switch (look.Pattern)
        {
            case CoatPattern.Tabby:
                foreach (var side in new[] { -1f, 1f })
                {
                    for (var i = 0; i < 3; i++)
                    {
                        // Each band sits 0.2 lower and 0.05 further out than the last: the first
                        // starts at y 0.72, x 0.34 and the third at y 0.32, x 0.44. They are drawn
                        // long and cut off at the torso's edge.
                        var y = 0.72f - (i * 0.2f);
                        var x = side * (0.34f + (i * 0.05f));
                        var band = f.Capsule(x, y, x + (side * 0.2f), y - 0.06f, 0.035f);
                        f.Fill(band.Intersect(torso), look.Marking.WithAlpha(0.9f));
                    }
                }

                break;
            case CoatPattern.Points:
                // The edges run from high to low so that the tint strengthens downwards, from
                // nothing at y 0.22 to 0.55 at -0.05. The ellipse ends at y 0.2, where the tint is
                // almost gone, so its rim does not show.
                f.Fill(f.Ellipse(0, -0.1f, w + 0.1f, 0.3f).Intersect(torso), (_, y) => look.Marking.WithAlpha(0.55f * Canvas.SmoothStep(0.22f, -0.05f, y)));
                break;
        }

        return f;
    }

    /// <summary>
    /// Plain muzzle colour from y 0.6 up, sinking to a mix of 60% muzzle and 40% coat shade at y
    /// 0.1 and below, so the chest follows the shading of the body.
    /// </summary>
    private Func<float, float, Rgba> ChestPaint() =>
        (_, y) => look.Muzzle.Lerp(look.CoatShade.Lerp(look.Muzzle, 0.6f), Canvas.SmoothStep(0.6f, 0.1f, y));

    /// <summary>
    /// Paints from back to front: skull, coat pattern, the extras of single cats, then muzzle,
    /// cheeks and nose. The face details must stay last, or the stripes, blaze or mask would cover
    /// them. Eyes and mouth are separate sprites.
    /// </summary>
    private Frame Head()
    {
        var f = new Frame(-1.02f, -0.2f, 1.02f, 1.26f);
        // The cheeks blend in smoothly, while the pointed tufts use a plain union to stay sharp.
        // Their tips lie at x 0.99, close to the frame's edge at 1.02, so widening them means
        // widening the frame too.
        var skull = f.Ellipse(0, 0.56f, 0.84f, 0.64f)
            .SmoothUnion(f.Ellipse(-0.5f, 0.3f, 0.42f, 0.3f), Frame.L(0.18f))
            .SmoothUnion(f.Ellipse(0.5f, 0.3f, 0.42f, 0.3f), Frame.L(0.18f))
            .Union(f.Poly(0.02f, (-0.88f, 0.42f), (-0.99f, 0.24f), (-0.82f, 0.2f)))
            .Union(f.Poly(0.02f, (0.88f, 0.42f), (0.99f, 0.24f), (0.82f, 0.2f)));
        Ink.Outlined(f, skull, outline, Ink.Lit(look.CoatLight, look.CoatShade, -0.25f, 0.85f, 1.25f));

        switch (look.Pattern)
        {
            case CoatPattern.Tabby:
                f.Fill(f.Capsule(0, 1.12f, 0, 0.9f, 0.04f).Intersect(skull), look.Marking);
                f.Fill(f.Capsule(-0.16f, 1.1f, -0.12f, 0.92f, 0.035f).Intersect(skull), look.Marking);
                f.Fill(f.Capsule(0.16f, 1.1f, 0.12f, 0.92f, 0.035f).Intersect(skull), look.Marking);
                foreach (var side in new[] { -1f, 1f })
                {
                    f.Fill(f.Capsule(side * 0.98f, 0.4f, side * 0.74f, 0.38f, 0.03f).Intersect(skull), look.Marking);
                    f.Fill(f.Capsule(side * 0.96f, 0.28f, side * 0.76f, 0.29f, 0.028f).Intersect(skull), look.Marking);
                }

                break;
            case CoatPattern.Tuxedo:
                var blaze = f.Poly(0.04f, (0, 0.86f), (0.2f, 0.36f), (-0.2f, 0.36f))
                    .SmoothUnion(f.Ellipse(0, 0.14f, 0.5f, 0.27f), Frame.L(0.12f));
                f.Fill(blaze.Intersect(skull), look.Muzzle);
                break;
            case CoatPattern.Points:
                f.Fill(skull, (x, y) =>
                {
                    // Distance from (0, 0.36) scaled to an ellipse about 0.65 wide and 0.45 high
                    // on each side of its centre. The mask has alpha 0.5 up to d 0.1 and fades to
                    // nothing at d 1, for example at x 0.65, y 0.36.
                    var d = MathF.Sqrt((x * x / 0.42f) + ((y - 0.36f) * (y - 0.36f) / 0.2f));
                    return look.Marking.WithAlpha(0.5f * (1 - Canvas.SmoothStep(0.1f, 1f, d)));
                });
                break;
        }

        if (look.Id == 0)
        {
            // The patch has the same colour as this cat's left ear and tail tip; change the three
            // together.
            f.Fill(f.Ellipse(-0.55f, 0.98f, 0.4f, 0.3f).Intersect(skull), look.Marking.Lighten(0.2f));
        }

        if (look.Id == 2)
        {
            // Taking an offset circle out of a larger one leaves a crescent. It lies wholly within
            // the skull, whose top is at y 1.2, so it needs no clipping.
            var moon = f.Circle(0, 0.98f, 0.12f).Subtract(f.Circle(0.06f, 1.02f, 0.1f));
            f.Fill(moon, look.Marking);
        }

        // Muzzle puffs, chin, blush, nose and whiskers.
        var muzzle = f.Ellipse(-0.11f, 0.24f, 0.16f, 0.12f).SmoothUnion(f.Ellipse(0.11f, 0.24f, 0.16f, 0.12f), Frame.L(0.04f));
        // Opaque for the tuxedo, so the puffs merge with the blaze of the same colour below; the
        // other coats show through slightly.
        f.Fill(muzzle, look.Muzzle.WithAlpha(look.Pattern == CoatPattern.Tuxedo ? 1f : 0.85f));
        foreach (var side in new[] { -1f, 1f })
        {
            f.Soft(f.Ellipse(side * 0.56f, 0.24f, 0.1f, 0.05f), Rgba.Hex(0xFF7FA0).WithAlpha(0.45f), 0.06f);
            f.Fill(f.Capsule(side * 0.3f, 0.27f, side * 0.52f, 0.31f, 0.008f), outline.WithAlpha(0.55f));
            f.Fill(f.Capsule(side * 0.3f, 0.22f, side * 0.5f, 0.2f, 0.008f), outline.WithAlpha(0.55f));
        }

        var nose = f.Poly(0.025f, (-0.07f, 0.37f), (0.07f, 0.37f), (0, 0.3f));
        // The nose is only 0.07 high, so its line is much thinner than the default 0.022, which
        // would swamp it.
        Ink.Outlined(f, nose, look.Nose.Shade(0.7f), look.Nose, 0.008f);
        Ink.Gloss(f, -0.02f, 0.355f, 0.02f, 0.01f, 0.7f);
        return f;
    }

    /// <summary>
    /// Both ears come from one set of points: s is -1 or 1 and mirrors the tip, the light and the
    /// inner ear about the pivot.
    /// </summary>
    private Frame Ear(bool left)
    {
        var s = left ? -1f : 1f;
        var f = new Frame(-0.36f, -0.2f, 0.36f, 0.62f);
        var ear = f.Poly(0.07f, (-0.24f, -0.1f), (0.24f, -0.1f), (s * 0.05f, 0.5f));
        // The pattern is tested first, so a Points coat colours both ears with the marking; only
        // otherwise can the left ear of cat 0 take its patch colour.
        var coat = look.Pattern == CoatPattern.Points ? look.Marking : look.Id == 0 && left ? look.Marking.Lighten(0.2f) : look.Coat;
        Ink.Outlined(f, ear, outline, Ink.Lit(coat.Lighten(0.1f), coat.Shade(0.85f), s * 0.1f, 0.4f, 0.6f));
        var inner = f.Poly(0.05f, (-0.12f, 0.02f), (0.12f, 0.02f), (s * 0.04f, 0.36f));
        f.Fill(inner, (_, y) => look.EarInner.Lerp(look.EarInner.Shade(0.85f), Canvas.SmoothStep(0.35f, 0f, y)));
        if (look.Pattern == CoatPattern.Tabby)
        {
            f.Fill(f.Capsule(s * 0.02f, 0.44f, s * 0.02f, 0.46f, 0.04f).Intersect(ear), look.Marking);
        }

        return f;
    }

    /// <summary>An open eye; <paramref name="sadSide"/> -1 or 1 lowers the lid towards that side (the cat's outer corner), 0 leaves it open.</summary>
    private Frame Eye(int sadSide)
    {
        var f = new Frame(-0.22f, -0.26f, 0.22f, 0.26f);
        var white = f.Ellipse(0, 0, 0.16f, 0.2f);
        // The lid is a polygon covering everything above a slanted edge. With sadSide 1 the edge
        // falls from y 0.1 at x -0.3 to -0.02 at x 0.3, crossing the middle at 0.04; -1 mirrors
        // it.
        var lid = sadSide == 0 ? null : f.Poly(0, (-0.3f, 0.4f), (0.3f, 0.4f), (0.3f, sadSide > 0 ? -0.02f : 0.1f), (-0.3f, sadSide > 0 ? 0.1f : -0.02f));
        var eye = lid is null ? white : white.Subtract(lid);
        // The dark shape grown from the cut eye goes down first and leaves a rim that follows the
        // lowered lid as well. The iris, darker at the top, and the pupil then cover its middle.
        f.Fill(eye.Grow(Frame.L(0.024f)), Ink.FaceLine);
        f.Fill(eye, (_, y) => look.Eye.Shade(0.55f).Lerp(look.Eye.Lighten(0.35f), Canvas.SmoothStep(0.15f, -0.18f, y)));
        f.Fill(f.Ellipse(0, 0.02f, 0.1f, 0.14f).Intersect(eye), Ink.FaceLine);
        // Grow takes pixels, so 2 here is 0.0125 units, less than the rim of 0.024. The highlight
        // may lap onto the rim but not beyond it, and a lowered lid cuts it too.
        f.Fill(f.Circle(0.055f, 0.075f, 0.055f).Intersect(eye.Grow(2)), Rgba.White);
        f.Fill(f.Circle(-0.06f, -0.085f, 0.026f).Intersect(eye.Grow(2)), Rgba.White.WithAlpha(0.9f));
        if (lid is not null)
        {
            // The lid line, heavier than the outline, reads as a worried brow at small sizes.
            var a = (-0.2f, sadSide > 0 ? 0.1f : -0.02f);
            var b = (0.2f, sadSide > 0 ? -0.02f : 0.1f);
            f.Fill(f.Capsule(a.Item1 * 0.8f, a.Item2 + 0.005f, b.Item1 * 0.8f, b.Item2 + 0.005f, 0.022f).Intersect(white.Grow(Frame.L(0.03f))), Ink.FaceLine);
        }

        return f;
    }

    /// <summary>
    /// The pivot is the shoulder and the arm hangs down from it. Limb, paw and toe lines follow
    /// CatShape.ArmLength, but the frame, stripes, glove and fade have fixed heights. The paw ends
    /// at -0.56, or -0.582 with its outline, against a frame bottom of -0.62, so a longer arm soon
    /// needs those numbers changed.
    /// </summary>
    private Frame Arm()
    {
        var f = new Frame(-0.2f, -0.62f, 0.2f, 0.12f);
        var arm = f.Capsule(0, 0, 0, -CatShape.ArmLength + 0.06f, 0.115f)
            .SmoothUnion(f.Ellipse(0, -CatShape.ArmLength, 0.14f, 0.12f), Frame.L(0.05f));
        var coat = look.Pattern == CoatPattern.Points ? look.Coat.Lerp(look.Marking, 0.25f) : look.Coat;
        Ink.Outlined(f, arm, outline, Ink.Lit(coat.Lighten(0.15f), look.CoatShade, -0.05f, 0.05f, 0.6f));
        switch (look.Pattern)
        {
            case CoatPattern.Tabby:
                for (var i = 0; i < 2; i++)
                {
                    var y = -0.12f - (i * 0.13f);
                    f.Fill(f.Box(0, y, 0.3f, 0.045f, 0.02f).Intersect(arm), look.Marking);
                }

                break;
            case CoatPattern.Tuxedo:
                f.Fill(f.Box(0, -0.5f, 0.4f, 0.22f, 0).Intersect(arm), look.Muzzle);
                break;
            case CoatPattern.Points:
                // The marking starts at y -0.15 and is solid from -0.4 down, so the paw is fully
                // dark.
                f.Fill(arm, (_, y) => look.Marking.WithAlpha(Canvas.SmoothStep(-0.15f, -0.4f, y)));
                break;
        }

        foreach (var x in new[] { -0.045f, 0.045f })
        {
            f.Fill(f.Capsule(x, -CatShape.ArmLength - 0.115f, x, -CatShape.ArmLength - 0.06f, 0.008f), outline.WithAlpha(0.7f));
        }

        return f;
    }

    private Frame Foot()
    {
        var f = new Frame(-0.24f, -0.16f, 0.24f, 0.16f);
        var foot = f.Ellipse(0, 0, 0.19f, 0.115f);
        var coat = look.Pattern switch
        {
            CoatPattern.Tuxedo => look.Muzzle,
            CoatPattern.Points => look.Marking,
            _ => look.Coat,
        };
        Ink.Outlined(f, foot, outline, Ink.Lit(coat.Lighten(0.15f), coat.Shade(0.85f), -0.05f, 0.08f, 0.3f));
        foreach (var x in new[] { -0.06f, 0.06f })
        {
            f.Fill(f.Capsule(x, -0.115f, x, -0.05f, 0.008f), outline.WithAlpha(0.7f));
        }

        return f;
    }

    /// <summary>
    /// The pivot is the joint at the root end, with the piece running along +x. The margin of 0.05
    /// beyond the radius must stay larger than the outline that TailLine adds.
    /// </summary>
    private static Frame TailFrame(int index)
    {
        var r = CatShape.TailRadius[index] + 0.05f;
        return new Frame(-r, -r, CatShape.TailSegment + r, r);
    }

    /// <summary>
    /// Used for both the fill and the outline, which therefore fit exactly. The first two pieces
    /// are capsules whose round ends overlap the next piece at the joint, so a bend opens no gap.
    /// The last narrows to 85% of its radius and swells into a round tip.
    /// </summary>
    private static Shape TailSilhouette(Frame f, int index)
    {
        var r = CatShape.TailRadius[index];
        return index == 2
            ? f.Capsule(0, 0, CatShape.TailSegment - 0.05f, 0, r * 0.85f).SmoothUnion(f.Circle(CatShape.TailSegment - 0.04f, 0, r), Frame.L(0.05f))
            : f.Capsule(0, 0, CatShape.TailSegment, 0, r);
    }

    private Frame TailPiece(int index)
    {
        var f = TailFrame(index);
        var tail = TailSilhouette(f, index);
        var coat = look.Pattern == CoatPattern.Points ? look.Marking : look.Coat;
        // One flat colour: any shading would turn with each piece and show its joints.
        f.Fill(tail, coat.Lerp(look.CoatShade, 0.25f));
        switch (look.Pattern)
        {
            case CoatPattern.Tabby:
                f.Fill(f.Box(CatShape.TailSegment * 0.55f, 0, 0.07f, 0.4f, 0.02f).Intersect(tail), look.Marking);
                break;
            case CoatPattern.Tuxedo when index == 2:
                f.Fill(f.Circle(CatShape.TailSegment + 0.02f, 0, 0.1f).Intersect(tail), look.Muzzle);
                break;
        }

        // Comes after the pattern so that the patch colour covers whatever marking the tip already
        // has.
        if (look.Id == 0 && index == 2)
        {
            f.Fill(f.Circle(CatShape.TailSegment + 0.02f, 0, 0.12f).Intersect(tail), look.Marking.Lighten(0.2f));
        }

        return f;
    }

    private Frame? Accessory()
    {
        switch (look.Id)
        {
            case 0:
            {
                // A ribbon bow, worn beside the right ear.
                var f = new Frame(-0.26f, -0.16f, 0.26f, 0.16f);
                var pink = Rgba.Hex(0xFF6FA0);
                var line = pink.Shade(0.55f);
                var wings = f.Poly(0.03f, (0, 0), (-0.2f, 0.11f), (-0.2f, -0.11f)).Union(f.Poly(0.03f, (0, 0), (0.2f, 0.11f), (0.2f, -0.11f)));
                Ink.Outlined(f, wings, line, Ink.Lit(pink.Lighten(0.3f), pink.Shade(0.85f), -0.1f, 0.08f, 0.3f));
                // The knot is drawn after the wings to hide the point where they meet at the
                // pivot.
                Ink.Outlined(f, f.Ellipse(0, 0, 0.055f, 0.06f), line, pink.Lighten(0.1f));
                return f;
            }

            case 3:
            {
                // A red bow tie under the chin.
                var f = new Frame(-0.24f, -0.13f, 0.24f, 0.13f);
                var red = Rgba.Hex(0xE5484D);
                var line = red.Shade(0.5f);
                var wings = f.Poly(0.025f, (0, 0), (-0.18f, 0.085f), (-0.18f, -0.085f)).Union(f.Poly(0.025f, (0, 0), (0.18f, 0.085f), (0.18f, -0.085f)));
                Ink.Outlined(f, wings, line, Ink.Lit(red.Lighten(0.25f), red.Shade(0.8f), -0.1f, 0.06f, 0.26f));
                Ink.Outlined(f, f.Box(0, 0, 0.07f, 0.08f, 0.02f), line, red);
                return f;
            }

            case 5:
            {
                // A little pumpkin-stem sprout with a leaf on top of the head.
                var f = new Frame(-0.2f, -0.06f, 0.26f, 0.3f);
                var green = Rgba.Hex(0x5DBB4E);
                var line = green.Shade(0.45f);
                var stem = f.Capsule(0, 0, 0.02f, 0.16f, 0.035f);
                // The leaf is turned about its own centre, so it tilts without moving off the
                // stem. Stem and leaf are then inked as one union, which leaves no line between
                // them.
                var leaf = f.Turn(f.Ellipse(0.12f, 0.18f, 0.1f, 0.05f), 25, 0.12f, 0.18f);
                Ink.Outlined(f, stem.Union(leaf), line, Ink.Lit(green.Lighten(0.25f), green.Shade(0.8f), 0.05f, 0.2f, 0.2f));
                f.Fill(f.Capsule(0.05f, 0.16f, 0.18f, 0.2f, 0.006f), line.WithAlpha(0.7f));
                return f;
            }

            default:
                return null;
        }
    }
}
