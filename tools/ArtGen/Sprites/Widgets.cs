/*
 * Draws the interface sprites in code and hands them out as named pictures with the slice borders
 * or pivots they need. Enumerating All calls one drawing method per picture, and each method
 * builds its own Canvas, paints shapes on it and returns the resolved Pixmap, so the methods share
 * constants but no changing state. Paint order matters throughout, because later fills cover
 * earlier ones: shadows and grown outlines go down before the bodies, faces and highlights that
 * leave just their rims showing. Coordinates are pixels with y growing downwards, and a lip is
 * made by laying a shorter or raised face over a body of the same width.
 */
using ArtGen.Atlas;
using ArtGen.Raster;

namespace ArtGen.Sprites;

/// <summary>Panels, buttons, bars and switches, sized for the 1080 x 1920 widget canvas.</summary>
public static class Widgets
{
    /// <summary>
    /// NewBest gives this value to GlyphText as well as to its Canvas, so the two must stay equal.
    /// White and GroundShadow choose their own lower values, having no sharp edge inside the
    /// picture.
    /// </summary>
    private const int Supersample = 4;

    /// <summary>Where a button sprite's face ends above its lip; the label centres on the face, not the sprite.</summary>
    private const int ButtonFaceBottom = 134;

    /// <summary>
    /// Kept a whole number because RoundButton casts it to int for the canvas height while All
    /// divides by it for the pivot; a fraction would make the two disagree.
    /// </summary>
    private const float RoundHeight = 172f;
    /// <summary>
    /// Measured from the top of the sprite. It lies 8 px above the sprite's middle (172 / 2 = 86),
    /// since the lip and shadow take up the space below.
    /// </summary>
    private const float RoundFaceCentre = 78f;

    /// <summary>
    /// Runs lazily: a picture is drawn when the enumeration reaches it, and enumerating again draws
    /// it again. The font is used by the "NEW BEST" badge alone, so a font that fails to load shows
    /// up only there.
    /// </summary>
    public static IEnumerable<SpriteArt> All(string boldFont)
    {
        // The 80 px slices must contain the rounded corners, which end 20 + 52 = 72 px in from the
        // side; a larger radius or inset needs larger borders.
        yield return new SpriteArt("panel", Panel(), Border: [80, 80, 80, 80]);
        // The first and third numbers are the side slices: 112 + 112 fits the 360 px width but not
        // the 150 px height. They hold the tails, folds and round band ends, which reach 74 px in.
        yield return new SpriteArt("panel_header", Header(), Border: [112, 64, 112, 64]);
        // The five coloured buttons share one geometry, so they share these borders. The side
        // slices of 80 px clear the corners, which end at 12 + 62 = 74, and leave 60 px of the 220
        // to stretch.
        yield return new SpriteArt("button_green", Button(Palette.Green), Border: [80, 80, 80, 72]);
        yield return new SpriteArt("button_blue", Button(Palette.Blue), Border: [80, 80, 80, 72]);
        yield return new SpriteArt("button_orange", Button(Palette.Orange), Border: [80, 80, 80, 72]);
        yield return new SpriteArt("button_pink", Button(Palette.Pink), Border: [80, 80, 80, 72]);
        yield return new SpriteArt("button_grey", Button(Palette.Grey), Border: [80, 80, 80, 72]);
        // The pivot counts from the bottom while the drawing counts from the top, hence the
        // subtraction: 1 - 78 / 172 is about 0.547.
        yield return new SpriteArt("button_round", RoundButton(), PivotY: 1f - (RoundFaceCentre / RoundHeight));
        yield return new SpriteArt("topbar", TopBar(), Border: [64, 64, 64, 64]);
        yield return new SpriteArt("chip", Chip(), Border: [46, 42, 46, 42]);
        yield return new SpriteArt("white", White());
        yield return new SpriteArt("toggle_on", Toggle(on: true));
        yield return new SpriteArt("toggle_off", Toggle(on: false));
        yield return new SpriteArt("badge_new_best", NewBest(boldFont));
        yield return new SpriteArt("notice_dot", NoticeDot());
        yield return new SpriteArt("shadow", GroundShadow());
    }

    /// <summary>
    /// Card and face share their top, sides and radius, but the card is 10 px taller, and that
    /// strip is the darker lip at the bottom.
    /// </summary>
    private static Pixmap Panel()
    {
        const int Size = 240;
        var c = new Canvas(Size, Size, Supersample);
        var card = Shape.RoundRect(20, 16, 200, 206, 52);
        var face = Shape.RoundRect(20, 16, 200, 196, 52);
        c.Soft(card.Move(0, 8), Palette.Ink.WithAlpha(0.45f), 12);
        c.Fill(card, Palette.CreamShade.Shade(0.92f));
        // The gradient ends at 80, the depth of the slice border, which keeps the ramp out of the
        // stretched middle.
        c.Fill(face, Canvas.Vertical(16, Rgba.White, 80, Palette.Cream));
        c.InnerShadow(face, Palette.CreamShade.WithAlpha(0.8f), 0, -4, 3);
        return c.Resolve();
    }

    /// <summary>A title ribbon whose folded tails sit in the side slices; stretch it sideways only.</summary>
    private static Pixmap Header()
    {
        const int Width = 360;
        const int Height = 150;
        var c = new Canvas(Width, Height, Supersample);
        var deep = Rgba.Hex(0x5A2AA8);
        var outline = Rgba.Hex(0x2E1466);
        // Both tails are painted before the band, which starts at x = 44 and so hides their inner
        // ends.
        foreach (var flip in new[] { false, true })
        {
            // Mirrors an x coordinate for the right-hand tail: 8 becomes 352, so both sides come
            // from one set of points.
            float X(float x) => flip ? Width - x : x;
            var tail = Shape.Polygon([(X(8), 48), (X(70), 48), (X(70), 122), (X(8), 122), (X(30), 85)], 5);
            // The dark triangle spans y 104 to 126 and the band ends at 114, so only its lower
            // part shows, as ribbon folded behind the band.
            var fold = Shape.Polygon([(X(48), 104), (X(74), 104), (X(74), 126)], 1);
            c.Soft(tail.Move(0, 5), Palette.Ink.WithAlpha(0.35f), 5);
            c.Fill(tail.Grow(3), outline);
            c.Fill(tail, Canvas.Vertical(48, Rgba.Hex(0x8A4EE0), 122, Rgba.Hex(0x6A36C2)));
            c.Fill(fold.Grow(2), outline);
            c.Fill(fold, Rgba.Hex(0x3F1A86));
        }

        var band = Shape.RoundRect(44, 16, Width - 88, 98, 30);
        var face = Shape.RoundRect(44, 16, Width - 88, 90, 30);
        c.Soft(band.Move(0, 6), Palette.Ink.WithAlpha(0.4f), 6);
        c.Fill(band.Grow(3), outline);
        c.Fill(band, deep);
        c.Fill(face, Canvas.Vertical(16, Rgba.Hex(0xC58BFF), 100, Palette.Purple));
        var gloss = Shape.RoundRect(60, 24, Width - 120, 34, 17);
        c.Fill(gloss, Canvas.Vertical(24, Rgba.White.WithAlpha(0.45f), 58, Rgba.White.WithAlpha(0.05f)));
        return c.Resolve();
    }

    /// <summary>A pill button with a darker lip below the face and a gloss band across the top.</summary>
    private static Pixmap Button(Rgba colour)
    {
        const int Width = 220;
        const int Height = 164;
        var c = new Canvas(Width, Height, Supersample);
        var whole = Shape.RoundRect(12, 10, Width - 24, 136, 62);
        // The face ends at 134 and the whole body at 146, leaving a 12 px lip. The face is 124 px
        // tall, twice the 62 px radius, so its ends are half circles; changing the height alone
        // breaks that.
        var face = Shape.RoundRect(12, 10, Width - 24, ButtonFaceBottom - 10, 62);
        c.Soft(whole.Move(0, 7), Palette.Ink.WithAlpha(0.4f), 6);
        c.Fill(whole.Grow(3), colour.Shade(0.42f));
        c.Fill(whole, colour.Shade(0.7f));
        c.Fill(face, Canvas.Vertical(10, colour.Lighten(0.3f), 120, colour));
        c.InnerShadow(face, colour.Shade(0.82f).WithAlpha(0.7f), 0, -4, 3);
        var gloss = Shape.RoundRect(34, 18, Width - 68, 42, 21);
        c.Fill(gloss, Canvas.Vertical(18, Rgba.White.WithAlpha(0.55f), 60, Rgba.White.WithAlpha(0.08f)));
        c.Fill(Shape.Capsule(34, 48, 40, 36, 5), Rgba.White.WithAlpha(0.85f));
        return c.Resolve();
    }

    /// <summary>White so the code can tint it; the pivot sits on the face's centre, above the lip.</summary>
    private static Pixmap RoundButton()
    {
        const int Width = 164;
        var c = new Canvas(Width, (int)RoundHeight, Supersample);
        const float CentreX = Width / 2f;
        const float Radius = 70;
        var face = Shape.Circle(CentreX, RoundFaceCentre, Radius);
        // Joining the circle with a copy 9 px lower gives a body with straight sides and a round
        // bottom, instead of a second disc peeping out.
        var lip = face.Union(Shape.Circle(CentreX, RoundFaceCentre + 9, Radius));
        c.Soft(lip.Move(0, 6), Palette.Ink.WithAlpha(0.45f), 5);
        c.Fill(lip.Grow(3), Rgba.Hex(0x5A6070));
        c.Fill(lip, Rgba.Hex(0xA9AFBD));
        c.Fill(face, Canvas.Vertical(RoundFaceCentre - Radius, Rgba.White, RoundFaceCentre + Radius, Rgba.Hex(0xE4E7EE)));
        c.InnerShadow(face, Rgba.Hex(0xC9CDD8, 0.8f), 0, -4, 3);
        var gloss = face.Intersect(Shape.Ellipse(CentreX, RoundFaceCentre - 36, 52, 30));
        c.Fill(gloss.Grow(-2), Canvas.Vertical(RoundFaceCentre - 66, Rgba.White.WithAlpha(0.9f), RoundFaceCentre - 10, Rgba.White.WithAlpha(0.1f)));
        return c.Resolve();
    }

    private static Pixmap TopBar()
    {
        const int Width = 200;
        const int Height = 160;
        var c = new Canvas(Width, Height, Supersample);
        var bar = Shape.RoundRect(10, 8, Width - 20, Height - 26, 44);
        c.Soft(bar.Move(0, 6), Palette.Ink.WithAlpha(0.5f), 8);
        c.Fill(bar.Grow(2), Rgba.Hex(0x151A3A, 0.9f));
        c.Fill(bar, Canvas.Vertical(8, Rgba.Hex(0x38447E), 70, Rgba.Hex(0x2A3368)));
        // A positive y offset puts the inner shadow along the top edge and a negative one along
        // the bottom. With a light colour the first acts as a highlight, and the second darkens
        // the lower edge.
        c.InnerShadow(bar, Rgba.Hex(0x7B8AD6, 0.7f), 0, 3, 1.5f);
        c.InnerShadow(bar, Rgba.Hex(0x151A3A, 0.5f), 0, -4, 3);
        return c.Resolve();
    }

    /// <summary>A sunken pill for counters: dark, translucent, shaded at the top, lit at the bottom.</summary>
    private static Pixmap Chip()
    {
        const int Width = 120;
        const int Height = 88;
        var c = new Canvas(Width, Height, Supersample);
        var pill = Shape.RoundRect(6, 6, Width - 12, Height - 12, 38);
        // This faint white pill is 1.5 px larger than the dark one and forms its rim. The dark
        // fill is translucent too, so the background still shows through the chip.
        c.Fill(pill.Grow(1.5f), Rgba.White.WithAlpha(0.14f));
        c.Fill(pill, Rgba.Hex(0x0E1330, 0.62f));
        c.InnerShadow(pill, Rgba.Black.WithAlpha(0.45f), 0, 4, 4);
        return c.Resolve();
    }

    /// <summary>
    /// The rectangle runs one pixel past the canvas on every side, so no softened edge falls inside
    /// and all 8 x 8 pixels are solid white.
    /// </summary>
    private static Pixmap White()
    {
        var c = new Canvas(8, 8, 1);
        c.Fill(Shape.RoundRect(-1, -1, 10, 10, 0), Rgba.White);
        return c.Resolve();
    }

    // Drawn without a word: the game writes "on" and "off" over it in the player's language, in the free side of the track.
    private static Pixmap Toggle(bool on)
    {
        const int Width = 200;
        const int Height = 112;
        var c = new Canvas(Width, Height, Supersample);
        var track = Shape.RoundRect(10, 12, 180, 84, 42);
        var colour = on ? Palette.Green : Rgba.Hex(0x7D86A3);
        c.Soft(track.Move(0, 5), Palette.Ink.WithAlpha(0.4f), 5);
        c.Fill(track.Grow(3), colour.Shade(0.45f));
        c.Fill(track, Canvas.Vertical(12, colour.Shade(0.8f), 96, colour.Lighten(0.12f)));
        c.InnerShadow(track, Rgba.Black.WithAlpha(0.35f), 0, 5, 5);

        // Both positions are 44 px from the track's centre at x = 100. With a radius of 37 the
        // "off" knob covers 19 to 93, leaving the track to its right free, and "on" mirrors that.
        var knobX = on ? 144f : 56f;
        var knob = Shape.Circle(knobX, 52, 37);
        c.Soft(knob.Move(0, 5), Palette.Ink.WithAlpha(0.45f), 4);
        c.Fill(knob.Grow(2), colour.Shade(0.45f));
        c.Fill(knob, Canvas.Vertical(15, Rgba.White, 89, Rgba.Hex(0xD9DDE8)));
        c.Fill(knob.Grow(-6).Intersect(Shape.Ellipse(knobX, 34, 26, 16)), Rgba.White.WithAlpha(0.85f));
        return c.Resolve();
    }

    /// <summary>
    /// The words are part of the picture, and the sprite has no slice border, so the ribbon's width
    /// and the label's size have to be changed together.
    /// </summary>
    private static Pixmap NewBest(string font)
    {
        const int Width = 400;
        const int Height = 132;
        var c = new Canvas(Width, Height, Supersample);
        var red = Rgba.Hex(0xF2455A);
        var outline = Rgba.Hex(0x6E1027);
        foreach (var flip in new[] { false, true })
        {
            float X(float x) => flip ? Width - x : x;
            var tail = Shape.Polygon([(X(10), 44), (X(70), 44), (X(70), 106), (X(10), 106), (X(30), 75)], 4);
            c.Fill(tail.Grow(3), outline);
            c.Fill(tail, red.Shade(0.78f));
            var fold = Shape.Polygon([(X(50), 92), (X(74), 92), (X(74), 110)], 1);
            c.Fill(fold, red.Shade(0.45f));
        }

        var band = Shape.RoundRect(46, 14, Width - 92, 86, 24);
        var face = Shape.RoundRect(46, 14, Width - 92, 79, 24);
        c.Soft(band.Move(0, 6), Palette.Ink.WithAlpha(0.4f), 5);
        c.Fill(band.Grow(3), outline);
        c.Fill(band, red.Shade(0.7f));
        c.Fill(face, Canvas.Vertical(14, Rgba.Hex(0xFF8B95), 92, red));
        c.Fill(Shape.RoundRect(62, 20, Width - 124, 28, 14), Canvas.Vertical(20, Rgba.White.WithAlpha(0.45f), 48, Rgba.White.WithAlpha(0.05f)));

        // The label is centred on y = 56 and its gradient below runs from 36 to 76, 20 px either
        // side, so moving one means moving the other.
        var label = GlyphText.Create(font, "NEW BEST", 50, Supersample, tracking: 2f).At(Width / 2f, 56);
        c.Fill(label.Grow(5).Move(0, 3), outline.WithAlpha(0.6f));
        c.Fill(label.Grow(4.5f), outline);
        c.Fill(label, Canvas.Vertical(36, Rgba.White, 76, Rgba.Hex(0xFFE7A8)));
        // Painted last so that the sparkles lie over the ribbon's edges.
        foreach (var (x, y, r) in new[] { (40f, 20f, 14f), (364f, 110f, 12f), (372f, 18f, 9f) })
            c.Fill(Shape.Star(x, y, r, r * 0.3f, 4, 0.8f), Palette.GoldLight);
        return c.Resolve();
    }

    private static Pixmap NoticeDot()
    {
        const int Size = 52;
        var c = new Canvas(Size, Size, Supersample);
        var dot = Shape.Circle(26, 25, 20);
        c.Soft(dot.Move(0, 2), Palette.Ink.WithAlpha(0.45f), 2);
        c.Fill(dot, Rgba.White);
        var inner = dot.Grow(-4);
        // Shrinking the radius from 20 to 16 leaves a 4 px white ring, and the gradient spans
        // exactly the inner disc, 25 - 16 = 9 to 25 + 16 = 41.
        c.Fill(inner, Canvas.Vertical(9, Rgba.Hex(0xFF7A86), 41, Rgba.Hex(0xE3243A)));
        c.Fill(Shape.Ellipse(20, 17, 6, 4).Rotate(-30, 20, 17), Rgba.White.WithAlpha(0.8f));
        return c.Resolve();
    }

    private static Pixmap GroundShadow()
    {
        const int Width = 256;
        const int Height = 80;
        var c = new Canvas(Width, Height, 2);
        c.Paint(
            new Box(0, 0, Width, Height),
            (x, y) =>
            {
                // Dividing by different radii makes t an elliptical distance that reaches 1 at 124
                // px sideways or 36 px up or down, 4 px inside the canvas edges, so the shadow
                // fades out before it could be cut off. Halfway down the fade, at t = 0.575 or
                // about 71 px sideways, coverage is one half.
                var t = Shape.Length((x - (Width / 2f)) / 124f, (y - (Height / 2f)) / 36f);
                return 1 - Canvas.SmoothStep(0.15f, 1f, t);
            },
            (_, _) => Palette.Ink.WithAlpha(0.5f));
        return c.Resolve();
    }
}
