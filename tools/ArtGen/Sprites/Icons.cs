/*
 * Builds the icon sprites by combining simple shapes on a 96 unit grid. Most methods return only a
 * Shape, which All passes to WhiteIcon for the shared shadow and white gradient. Crown, Trophy and
 * Rate need several colours, so they layer their own canvas and return a finished Pixmap, while
 * the star is borrowed from Effects. Details such as eyes, ticks and keyholes are subtracted from
 * a shape, leaving holes through which the button shows.
 */
using ArtGen.Atlas;
using ArtGen.Raster;

namespace ArtGen.Sprites;

/// <summary>
/// Button and counter icons on a 96 px square. Action icons are white with a soft shadow, so they read on
/// any button and take a tint; the star, crown, trophy and rate icons are drawn in their own colours.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Sizes the canvases, but the shapes' coordinates are literals for 96 px and do not follow it;
    /// only Effects.Star rescales itself.
    /// </summary>
    private const int Size = 96;
    private const int Supersample = 4;

    public static IEnumerable<SpriteArt> All()
    {
        yield return new SpriteArt("icon_pause", WhiteIcon(Pause()));
        yield return new SpriteArt("icon_star", Effects.Star(Size));
        yield return new SpriteArt("icon_crown", Crown());
        yield return new SpriteArt("icon_sound_on", WhiteIcon(Speaker().Union(Waves())));
        yield return new SpriteArt("icon_sound_off", WhiteIcon(Speaker().Union(Cross(70, 48, 11, 4.5f))));
        yield return new SpriteArt("icon_cat", WhiteIcon(CatHead()));
        yield return new SpriteArt("icon_share", WhiteIcon(Share()));
        yield return new SpriteArt("icon_trophy", Trophy());
        yield return new SpriteArt("icon_rate", Rate());
        yield return new SpriteArt("icon_replay", WhiteIcon(Replay()));
        yield return new SpriteArt("icon_close", WhiteIcon(Cross(48, 48, 21, 9)));
        yield return new SpriteArt("icon_privacy", WhiteIcon(Shield()));
        yield return new SpriteArt("icon_lock", WhiteIcon(Lock()));
        yield return new SpriteArt("icon_check", WhiteIcon(Check()));
        yield return new SpriteArt("icon_settings", WhiteIcon(Gear()));
    }

    /// <summary>
    /// The gradient runs from y = 10 to 86, about the height of the tallest icons. The shadow falls
    /// 3.5 px lower, so a shape needs some free space below it.
    /// </summary>
    private static Pixmap WhiteIcon(Shape shape)
    {
        var c = new Canvas(Size, Size, Supersample);
        c.Soft(shape.Move(0, 3.5f), Palette.Ink.WithAlpha(0.4f), 2.5f);
        c.Fill(shape, Canvas.Vertical(10, Rgba.White, 86, Rgba.Hex(0xE9ECF4)));
        return c.Resolve();
    }

    /// <summary>A cog of eight rounded teeth round a hub with a hole.</summary>
    private static Shape Gear()
    {
        const float CentreX = 48, CentreY = 48;
        var wheel = Shape.Circle(CentreX, CentreY, 26);
        for (var tooth = 0; tooth < 8; tooth++)
        {
            // Each tooth is built at the top, from y = 10 to 30, then turned about the hub in
            // steps of 45 degrees. The wheel's rim is at y = 22, so the tooth sinks 8 px into it
            // and no gap opens.
            wheel = wheel.Union(Shape.RoundRect(CentreX - 7, CentreY - 38, 14, 20, 4).Rotate(tooth * 45, CentreX, CentreY));
        }

        // The hole is cut last, after all the teeth are joined.
        return wheel.Subtract(Shape.Circle(CentreX, CentreY, 11));
    }

    private static Shape Pause() =>
        Shape.RoundRect(26, 20, 16, 56, 6).Union(Shape.RoundRect(54, 20, 16, 56, 6));

    /// <summary>
    /// Ends at x = 48, leaving the right half free for the waves or the small cross, which starts
    /// at 54.5.
    /// </summary>
    private static Shape Speaker() =>
        Shape.Polygon([(14, 38), (28, 38), (48, 20), (48, 76), (28, 58), (14, 58)], 4);

    private static Shape Waves() =>
        Shape.Arc(49, 48, 14, 7, -48, 48).Union(Shape.Arc(49, 48, 29, 7, -50, 50));

    /// <summary>
    /// Two round-ended strokes; half is measured along each axis and r is added beyond it. The
    /// close icon, with 21 and 9, spans 18 to 78.
    /// </summary>
    private static Shape Cross(float cx, float cy, float half, float r) =>
        Shape.Capsule(cx - half, cy - half, cx + half, cy + half, r).Union(Shape.Capsule(cx + half, cy - half, cx - half, cy + half, r));

    private static Shape CatHead()
    {
        var head = Shape.Ellipse(48, 58, 35, 28);
        var ears = Shape.Polygon([(17, 46), (21, 13), (45, 33)], 5).Union(Shape.Polygon([(79, 46), (75, 13), (51, 33)], 5));
        // Eyes, nose and the two mouth curves are gathered into one shape so that a single
        // Subtract can cut them out after the ears have been blended in.
        var face = Shape.Ellipse(35, 57, 5.5f, 7.5f)
            .Union(Shape.Ellipse(61, 57, 5.5f, 7.5f))
            .Union(Shape.Polygon([(43.5f, 67), (52.5f, 67), (48, 72)], 1.5f))
            .Union(Shape.Arc(43.8f, 72.5f, 4.2f, 2.6f, 10, 170))
            .Union(Shape.Arc(52.2f, 72.5f, 4.2f, 2.6f, 10, 170));
        return head.SmoothUnion(ears, 5).Subtract(face);
    }

    private static Shape Share()
    {
        var links = Shape.Capsule(28, 48, 66, 26, 4.5f).Union(Shape.Capsule(28, 48, 66, 70, 4.5f));
        return links.Union(Shape.Circle(66, 25, 12)).Union(Shape.Circle(28, 48, 12)).Union(Shape.Circle(66, 71, 12));
    }

    /// <summary>A clockwise arrow round most of a circle, its head at the top pointing right.</summary>
    private static Shape Replay()
    {
        const float CentreX = 48, CentreY = 50, Radius = 27;
        // Angles are in degrees from the right, and y grows downwards, so 270 is the top. The
        // sweep covers 290 degrees and leaves a gap of 70 for the arrowhead.
        var arc = Shape.Arc(CentreX, CentreY, Radius, 10, -20, 270);
        var end = 270 * MathF.PI / 180;
        var ex = CentreX + (MathF.Cos(end) * Radius);
        var ey = CentreY + (MathF.Sin(end) * Radius);
        var (tx, ty) = (-MathF.Sin(end), MathF.Cos(end));
        var (nx, ny) = (MathF.Cos(end), MathF.Sin(end));
        // (tx, ty) points along the arc and (nx, ny) outwards. The arc ends at (48, 23), so the
        // tip lands at (63, 23) and the base corners at (44, 9) and (44, 37), 4 px back so that
        // the head overlaps the stroke.
        var head = Shape.Polygon(
            [
                (ex + (tx * 15), ey + (ty * 15)),
                (ex + (nx * 14) - (tx * 4), ey + (ny * 14) - (ty * 4)),
                (ex - (nx * 14) - (tx * 4), ey - (ny * 14) - (ty * 4)),
            ],
            2.5f);
        return arc.Union(head);
    }

    private static Shape Shield()
    {
        var shield = Shape.Polygon([(48, 10), (79, 21), (77, 50), (66, 70), (48, 84), (30, 70), (19, 50), (17, 21)], 4);
        var tick = Shape.Capsule(34, 48, 44, 58, 4.5f).Union(Shape.Capsule(44, 58, 62, 37, 4.5f));
        return shield.Subtract(tick);
    }

    private static Shape Lock()
    {
        // The legs' radius of 4.5 is half the arc's thickness of 9, so they continue it without a
        // step. They end at y = 48, inside the body that starts at 44.
        var shackle = Shape.Arc(48, 38, 16, 9, 180, 360)
            .Union(Shape.Capsule(32, 38, 32, 48, 4.5f))
            .Union(Shape.Capsule(64, 38, 64, 48, 4.5f));
        var body = Shape.RoundRect(21, 44, 54, 40, 10);
        var keyhole = Shape.Circle(48, 60, 6).Union(Shape.Capsule(48, 61, 48, 72, 3));
        return shackle.Union(body).Subtract(keyhole);
    }

    /// <summary>
    /// Both strokes share the point (40, 68), where their round ends form a smooth corner.
    /// </summary>
    private static Shape Check() =>
        Shape.Capsule(22, 51, 40, 68, 8).Union(Shape.Capsule(40, 68, 74, 30, 8));

    private static Pixmap Crown()
    {
        var c = new Canvas(Size, Size, Supersample);
        var points = Shape.Polygon([(16, 72), (13, 32), (32, 50), (48, 24), (64, 50), (83, 32), (80, 72)], 4);
        var balls = Shape.Circle(13, 29, 6.5f).Union(Shape.Circle(48, 20, 7)).Union(Shape.Circle(83, 29, 6.5f));
        var crown = points.Union(balls);
        var band = Shape.RoundRect(15, 62, 66, 16, 5);
        c.Soft(crown.Union(band).Move(0, 3.5f), Palette.Ink.WithAlpha(0.4f), 3);
        // The outline is the joined shape grown by 3 and painted first, so it shows only as a rim
        // once crown and band are filled over it.
        c.Fill(crown.Union(band).Grow(3), Palette.GoldEdge);
        c.Fill(crown, Canvas.Vertical(20, Palette.GoldLight, 70, Palette.Gold));
        c.Fill(band, Canvas.Vertical(62, Palette.Gold, 78, Palette.GoldDeep));
        c.Fill(Shape.Circle(48, 70, 4.5f), Rgba.Hex(0xFF4D6A));
        c.Fill(Shape.Circle(30, 70, 3.5f), Rgba.Hex(0x3FC1E8));
        c.Fill(Shape.Circle(66, 70, 3.5f), Rgba.Hex(0x3FC1E8));
        c.Fill(Shape.Capsule(24, 44, 24, 56, 2.5f), Rgba.White.WithAlpha(0.7f));
        c.Fill(Shape.Circle(45, 17, 2.2f), Rgba.White.WithAlpha(0.9f));
        return c.Resolve();
    }

    private static Pixmap Trophy()
    {
        var c = new Canvas(Size, Size, Supersample);
        // The ellipse alone would reach up to y = 12, above the rim at 14. Intersecting it with a
        // box that starts at y = 30 keeps just the bowl, whose width of 48 matches the rim's.
        var cup = Shape.RoundRect(24, 14, 48, 22, 5).Union(Shape.Ellipse(48, 36, 24, 24).Intersect(Shape.RoundRect(0, 30, Size, 40, 0)));
        var handles = Shape.Arc(26, 32, 11, 6, 90, 270).Union(Shape.Arc(70, 32, 11, 6, -90, 90));
        var stem = Shape.RoundRect(42, 56, 12, 14, 3);
        var foot = Shape.RoundRect(30, 68, 36, 9, 3).Union(Shape.RoundRect(25, 75, 46, 10, 4));
        var whole = cup.Union(handles).Union(stem).Union(foot);
        c.Soft(whole.Move(0, 3.5f), Palette.Ink.WithAlpha(0.4f), 3);
        c.Fill(whole.Grow(3), Palette.GoldEdge);
        c.Fill(handles.Union(stem).Union(foot), Canvas.Vertical(20, Palette.Gold, 84, Palette.GoldDeep));
        // Filled after the handles, so the cup covers their inner ends.
        c.Fill(cup, Canvas.Vertical(14, Palette.GoldLight, 60, Palette.Gold));
        c.Fill(Shape.Star(48, 36, 11, 5, 5, 1), Palette.GoldDeep);
        c.Fill(Shape.Capsule(32, 22, 33, 42, 3), Rgba.White.WithAlpha(0.65f));
        return c.Resolve();
    }

    /// <summary>A white heart with a small gold star on its shoulder.</summary>
    private static Pixmap Rate()
    {
        var c = new Canvas(Size, Size, Supersample);
        var heart = Shape.Heart(44, 20, 64, 4);
        c.Soft(heart.Move(0, 3.5f), Palette.Ink.WithAlpha(0.4f), 2.5f);
        c.Fill(heart, Canvas.Vertical(18, Rgba.White, 84, Rgba.Hex(0xE9ECF4)));
        var star = Shape.Star(72, 24, 17, 8, 5, 2.5f);
        // The white layer reaches 4 px and the gold edge 1.5 px, which leaves a white ring 2.5 px
        // wide that sets the star off from whatever lies behind the icon.
        c.Fill(star.Grow(4), Rgba.White);
        c.Fill(star.Grow(1.5f), Palette.GoldEdge);
        c.Fill(star, Canvas.Vertical(8, Palette.GoldLight, 40, Palette.GoldDeep));
        return c.Resolve();
    }
}
