using ArtGen.Atlas;
using ArtGen.Raster;

namespace ArtGen.Sprites;

/// <summary>Stars, bursts, glows and the combo words.</summary>
public static class Effects
{
    private const int Supersample = 4;

    /// <summary>Font size of the combo words: tall letters come out about 104 px, the whole picture about 145.</summary>
    private const float WordSize = 182f;

    // Kana and hangul fill their em square where Latin capitals fill half of it: this brings the
    // other languages' words to the English words' height.
    private const float CjkWordScale = 0.82f;

    public static IEnumerable<SpriteArt> All(string boldFont, string tables)
    {
        yield return new SpriteArt("star", Star(112));
        yield return new SpriteArt("star_burst", StarBurst());
        foreach (var (name, text, top, bottom) in ComboWords(Table(tables, "en")))
        {
            yield return new SpriteArt(name, Word(boldFont, text, top, bottom));
        }

        yield return new SpriteArt("score_glow", ScoreGlow());
        yield return new SpriteArt("burst_glow", BurstGlow());
        yield return new SpriteArt("burst_chip", BurstChip());
    }

    /// <summary>The languages besides English whose combo words are drawn.</summary>
    public static readonly IReadOnlyList<string> OtherLanguages = ["ja", "ko"];

    /// <summary>
    /// The combo words of <paramref name="language"/>, named as the English ones, in the cut of Noto Sans
    /// CJK, from the text tables in <paramref name="tables"/>, in the English words' colours.
    /// </summary>
    public static IEnumerable<SpriteArt> Words(string cjkFont, string tables, string language) =>
        ComboWords(Table(tables, language)).Select(word => new SpriteArt(word.Name, Word(cjkFont, word.Text, word.Top, word.Bottom, WordSize * CjkWordScale)));

    private static IEnumerable<(string Name, string Text, Rgba Top, Rgba Bottom)> ComboWords(IReadOnlyDictionary<string, string> table)
    {
        yield return ("combo_cool", table["combo.cool"], Rgba.Hex(0xA6F4FF), Rgba.Hex(0x2A8CFF));
        yield return ("combo_good", table["combo.good"], Rgba.Hex(0xE4FF75), Rgba.Hex(0x2FBF55));
        yield return ("combo_excellent", table["combo.excellent"], Rgba.Hex(0xFFF384), Rgba.Hex(0xFF7A1F));
        yield return ("combo_unlock", table["combo.unlock"], Rgba.Hex(0xFFC2EC), Rgba.Hex(0xC445F0));
    }

    private static Dictionary<string, string> Table(string folder, string language) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(folder, language + ".json")))!;

    /// <summary>A plump golden star with a rim, a shine and a soft shadow, filling a square of <paramref name="size"/>.</summary>
    public static Pixmap Star(int size)
    {
        // The lengths below are written for a 112 px star and multiplied by k, so rim, shine and
        // shadow keep their proportions. At 96 px, k is about 0.857 and the outer radius about 43
        // instead of 50.
        var k = size / 112f;
        var c = new Canvas(size, size, Supersample);
        var star = Shape.Star(56 * k, 59 * k, 50 * k, 27 * k, 5, 10 * k);
        c.Soft(star.Move(0, 4 * k), Palette.Ink.WithAlpha(0.4f), 4 * k);
        c.Fill(star, Palette.GoldEdge);
        var body = star.Grow(-3.5f * k);
        c.Fill(body, Canvas.Vertical(14 * k, Palette.Gold, 104 * k, Palette.GoldDeep));
        var inner = star.Grow(-11 * k).Move(-1 * k, -1.5f * k);
        c.Soft(inner, Palette.GoldLight.WithAlpha(0.9f), 2.5f * k);
        c.Fill(inner, Canvas.Vertical(20 * k, Rgba.Hex(0xFFF1A8), 90 * k, Palette.Gold));
        var shine = inner.Intersect(Shape.Ellipse(44 * k, 36 * k, 24 * k, 16 * k).Rotate(-25, 44 * k, 36 * k));
        c.Fill(shine, Rgba.White.WithAlpha(0.55f));
        c.Fill(Shape.Capsule(40 * k, 40 * k, 48 * k, 30 * k, 3.6f * k), Rgba.White.WithAlpha(0.95f));
        return c.Resolve();
    }

    private static Pixmap StarBurst()
    {
        const int Size = 224;
        const float Middle = Size / 2f;
        var c = new Canvas(Size, Size, Supersample);
        c.Glow(Shape.Circle(Middle, Middle, 12), Rgba.Hex(0xFFD766, 0.6f), 44);
        for (var i = 0; i < 16; i++)
        {
            var angle = i * MathF.PI / 8;
            var length = i % 2 == 0 ? 106f : 74f;
            var halfWidth = i % 2 == 0 ? 7f : 5f;
            var (dx, dy) = (MathF.Cos(angle), MathF.Sin(angle));
            // A thin triangle: (-dy, dx) is the ray's direction turned a quarter, which puts the
            // two base corners either side of the middle. For i = 0 they are (112, 119) and (112,
            // 105), and the tip is (218, 112), 6 px inside the picture.
            var ray = Shape.Polygon(
                [
                    (Middle - (dy * halfWidth), Middle + (dx * halfWidth)),
                    (Middle + (dx * length), Middle + (dy * length)),
                    (Middle + (dy * halfWidth), Middle - (dx * halfWidth)),
                ],
                1f);
            c.Fill(ray, (x, y) =>
            {
                // t runs from 0 at the middle to 1 at the tip, and the clamp keeps the alpha from
                // going negative beyond it. Halfway along, the colour is 0.71 of the way to gold
                // and the alpha is 0.95 * 0.75 = 0.71.
                var t = Math.Clamp(Shape.Length(x - Middle, y - Middle) / length, 0f, 1f);
                return Rgba.White.Lerp(Palette.Gold, MathF.Sqrt(t)).WithAlpha(0.95f * (1 - (t * t)));
            });
        }

        c.Glow(Shape.Circle(Middle, Middle, 3), Rgba.White, 16);
        foreach (var (x, y, r) in new[] { (40f, 58f, 13f), (182f, 44f, 10f), (190f, 168f, 14f), (50f, 176f, 9f) })
        {
            c.Glow(Shape.Circle(x, y, 1.5f), Palette.GoldLight.WithAlpha(0.8f), r * 0.5f);
            c.Fill(Shape.Star(x, y, r, r * 0.22f, 4, 0.8f), Rgba.White);
        }

        return c.Resolve();
    }

    /// <summary>A bold word: gradient fill, a thick dark outline, a glossy top half and a drop shadow.</summary>
    private static Pixmap Word(string font, string text, Rgba top, Rgba bottom, float size = WordSize)
    {
        const float Outline = 11f;
        const float Drop = 7f;
        var glyphs = GlyphText.Create(font, text, size, Supersample, tracking: 1f);
        var margin = Outline + 6;
        var w = (int)MathF.Ceiling(glyphs.InkWidth + (2 * margin));
        var h = (int)MathF.Ceiling(glyphs.InkHeight + (2 * margin) + Drop);
        var c = new Canvas(w, h, Supersample);
        var cx = w / 2f;
        var cy = margin + (glyphs.InkHeight / 2);
        var word = glyphs.At(cx, cy);
        var inkTop = cy - (glyphs.InkHeight / 2);
        var inkBottom = cy + (glyphs.InkHeight / 2);

        c.Soft(word.Grow(Outline).Move(0, Drop), Palette.Ink.WithAlpha(0.55f), 3);
        c.Fill(word.Grow(Outline), Canvas.Vertical(inkTop, Rgba.Hex(0x3A2466), inkBottom, Palette.Ink));
        c.Fill(word.Grow(3.5f), bottom.Shade(0.62f));
        c.Fill(word, Canvas.Vertical(inkTop, top, inkBottom, bottom));
        c.InnerShadow(word, bottom.Shade(0.7f).WithAlpha(0.8f), 0, -5, 3);
        var upper = word.Intersect(Shape.RoundRect(0, 0, w, cy - 4, 0));
        c.Fill(upper.Grow(-3), Canvas.Vertical(inkTop, Rgba.White.WithAlpha(0.55f), cy, Rgba.White.WithAlpha(0.12f)));
        return c.Resolve();
    }

    private static Pixmap ScoreGlow()
    {
        const int Size = 128;
        const float Radius = Size / 2f - 1;
        var c = new Canvas(Size, Size, 2);
        c.Paint(
            new Box(0, 0, Size, Size),
            (x, y) =>
            {
                var t = Math.Clamp(Shape.Length(x - (Size / 2f), y - (Size / 2f)) / Radius, 0f, 1f);
                // Squaring pulls the light towards the centre: halfway out the smooth step gives
                // 0.5, so the coverage is 0.25.
                var fade = 1 - Canvas.SmoothStep(0f, 1f, t);
                return fade * fade;
            },
            (_, _) => Rgba.White);
        return c.Resolve();
    }

    /// <summary>The flash where a block breaks: a white core fading into a wide halo, for tinting.</summary>
    private static Pixmap BurstGlow()
    {
        const int Size = 192;
        const float Middle = Size / 2f;
        var c = new Canvas(Size, Size, 2);
        c.Paint(
            new Box(0, 0, Size, Size),
            (x, y) =>
            {
                var t = Math.Clamp(Shape.Length(x - Middle, y - Middle) / (Middle - 1), 0f, 1f);
                var halo = 1 - Canvas.SmoothStep(0f, 1f, t);
                // The two terms add up to 1.4 at the centre, so Min flattens a small solid core.
                // Further out the fourth power dies quickly and the halo carries on: at t = 0.5
                // they give 0.0375 and 0.2.
                return Math.Min(1f, (0.8f * halo * halo) + (0.6f * MathF.Pow(1 - t, 4)));
            },
            (_, _) => Rgba.White);
        return c.Resolve();
    }

    /// <summary>A shard of a broken block: a small rounded square, lit from its top-left, in a soft halo; white, for tinting.</summary>
    private static Pixmap BurstChip()
    {
        const int Size = 32;
        var c = new Canvas(Size, Size);
        var chip = Shape.RoundRect(6, 6, 20, 20, 5);
        c.Glow(chip, Rgba.White.WithAlpha(0.5f), 5);
        c.Fill(chip, Rgba.Hex(0xD6D6D6));
        // Shrunk by 2.5 and moved by 1, the white face leaves a grey edge 3.5 px wide at the right
        // and bottom but 1.5 px at the left and top.
        c.Fill(chip.Grow(-2.5f).Move(-1, -1), Rgba.White);
        c.Fill(Shape.Capsule(10, 11, 14, 9, 1.6f), Rgba.White);
        return c.Resolve();
    }
}
