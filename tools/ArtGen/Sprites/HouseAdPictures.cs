/*
 * Paints three advert cards and saves them as PNG files in a folder. Write is the way in: it draws
 * all three pictures, then encodes them one by one. Each card starts from Backdrop, which covers
 * the whole canvas, then takes Sparkles, then its own shapes, so the sparkles lie behind the
 * figures. Positions are fixed or hashed from a seed, so repeated runs place everything alike.
 */
using ArtGen.Raster;

namespace ArtGen.Sprites;

/// <summary>
/// The pictures of the house adverts, 640 x 320 opaque: a warm card for the cats, a cool one for
/// the music, a golden one for the club. Soft gradients with a few of the game's own shapes.
/// </summary>
public static class HouseAdPictures
{
    /// <summary>
    /// Backdrop and Sparkles follow Width and Height, but the cats, notes, star and blocks sit at
    /// literal coordinates for 640 x 320 and would have to be moved by hand.
    /// </summary>
    public const int Width = 640;
    public const int Height = 320;

    /// <summary>
    /// Creates the folder if needed. The final argument, 3, is the number of bytes per pixel and
    /// must match ToOpaqueRgb, which carries no alpha. The printed size is rounded down to whole
    /// KB.
    /// </summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        (string Name, Pixmap Picture)[] pictures = [("cats", Cats()), ("music", Music()), ("club", Club())];
        foreach (var (name, picture) in pictures)
        {
            var path = Path.Combine(folder, name + ".png");
            PngWriter.Write(path, picture.Width, picture.Height, picture.ToOpaqueRgb(), 3);
            Console.WriteLine($"{name}.png: {new FileInfo(path).Length / 1024} KB");
        }
    }

    private static Canvas Backdrop(Rgba from, Rgba to)
    {
        var c = new Canvas(Width, Height, 2);
        c.Paint(
            new Box(0, 0, Width, Height),
            (_, _) => 1f,
            (x, y) =>
            {
                // A broad light centred a little above the middle, at (320, 144), fading out 360
                // px away.
                var glow = 1 - Canvas.SmoothStep(0f, 360f, Shape.Length(x - (Width * 0.5f), y - (Height * 0.45f)));
                // The weights 0.7 and 0.3 add up to 1, so the blend runs from pure from at the top
                // left to pure to at the bottom right, mostly sideways.
                return from.Lerp(to, (x / Width * 0.7f) + (y / Height * 0.3f)).Lighten(0.12f * glow);
            });
        return c;
    }

    private static Pixmap Cats()
    {
        var c = Backdrop(Rgba.Hex(0xF25F5C), Rgba.Hex(0xB463F2));
        Sparkles(c, 7);
        Cat(c, 170, 190, 0.9f, Rgba.Hex(0xFF9A3C));
        Cat(c, 470, 190, 0.9f, Rgba.Hex(0x8A90A6));
        // Drawn last to stand in front: this head starts at x = 228, while the left cat's reaches
        // 242.
        Cat(c, 320, 175, 1.15f, Palette.Cream);
        return c.Resolve();
    }

    private static Pixmap Music()
    {
        var c = Backdrop(Rgba.Hex(0x3FC1E8), Rgba.Hex(0x4D6BFF));
        Sparkles(c, 11);
        Note(c, 210, 215, 1.1f);
        Note(c, 420, 185, 1.35f);
        for (var i = 0; i < 5; i++)
        {
            var block = Shape.RoundRect(70 + (i * 110), 268, 56, 36, 10);
            c.Soft(block.Move(0, 4), Palette.Ink.WithAlpha(0.3f), 4);
            c.Fill(block, Palette.Blocks[i].Lighten(0.1f));
        }

        return c.Resolve();
    }

    private static Pixmap Club()
    {
        var c = Backdrop(Rgba.Hex(0xFFCB47), Rgba.Hex(0xFF9A3C));
        Sparkles(c, 3);
        var star = Shape.Star(320, 165, 118, 54, 5, 14);
        c.Soft(star.Move(0, 8), Palette.GoldEdge.WithAlpha(0.45f), 8);
        c.Fill(star, Canvas.Vertical(50, Palette.GoldLight, 280, Palette.Gold));
        c.Fill(star.Outline(5), Palette.GoldEdge.WithAlpha(0.6f));
        var heart = Shape.Heart(320, 140, 70, 4);
        c.Fill(heart, Rgba.Hex(0xF25F5C));
        for (var i = 0; i < 6; i++)
        {
            // Three blocks step down each side of the star, which spans x = 202 to 438. For i = 4
            // the corner is (490, 150) and the turn 28 degrees about the block's own centre.
            var x = i < 3 ? 60 + (i * 50) : 440 + ((i - 3) * 50);
            var y = 70 + ((i % 3) * 80);
            var block = Shape.RoundRect(x, y, 40, 40, 10).Rotate((i * 17) - 40, x + 20, y + 20);
            c.Soft(block.Move(0, 4), Palette.Ink.WithAlpha(0.25f), 4);
            // Starts two colours in and wraps, giving 2, 3, 4, 5, 0, 1; Palette.Blocks needs at
            // least six entries.
            c.Fill(block, Palette.Blocks[(i + 2) % 6]);
        }

        return c.Resolve();
    }

    // A round cat face with pointed ears, open eyes and a small nose.
    private static void Cat(Canvas c, float cx, float cy, float size, Rgba fur)
    {
        var head = Shape.Ellipse(cx, cy, 80 * size, 66 * size)
            .SmoothUnion(Shape.Polygon([(cx - (74 * size), cy - (18 * size)), (cx - (62 * size), cy - (96 * size)), (cx - (14 * size), cy - (56 * size))], 8), 10)
            .SmoothUnion(Shape.Polygon([(cx + (74 * size), cy - (18 * size)), (cx + (62 * size), cy - (96 * size)), (cx + (14 * size), cy - (56 * size))], 8), 10);
        c.Soft(head.Move(0, 8), Palette.Ink.WithAlpha(0.35f), 8);
        c.Fill(head, Canvas.Vertical(cy - (96 * size), fur.Lighten(0.15f), cy + (66 * size), fur.Shade(0.92f)));
        foreach (var side in new[] { -1f, 1f })
        {
            c.Fill(Shape.Ellipse(cx + (side * 30 * size), cy - (4 * size), 12 * size, 16 * size), Palette.Ink);
            // The 4 * size shift is not multiplied by side, so both eyes catch the light on the
            // same side instead of mirroring each other.
            c.Fill(Shape.Circle(cx + (side * 30 * size) + (4 * size), cy - (10 * size), 4 * size), Rgba.White);
            c.Fill(Shape.Ellipse(cx + (side * 52 * size), cy + (22 * size), 14 * size, 8 * size), Rgba.Hex(0xFF6AA6).WithAlpha(0.45f));
        }

        c.Fill(Shape.Polygon([(cx - (9 * size), cy + (18 * size)), (cx + (9 * size), cy + (18 * size)), (cx, cy + (28 * size))], 3 * size), Rgba.Hex(0xF06BA8));
    }

    /// <summary>
    /// (x, y) is the centre of the note's head, and the stem rises 130 * size above it. At y = 185
    /// and size 1.35 its top is at 9.5, just inside the picture.
    /// </summary>
    private static void Note(Canvas c, float x, float y, float size)
    {
        var note = Shape.Ellipse(x, y, 30 * size, 22 * size).Rotate(-20, x, y)
            .Union(Shape.RoundRect(x + (20 * size), y - (130 * size), 11 * size, 130 * size, 4))
            .Union(Shape.Polygon([(x + (20 * size), y - (130 * size)), (x + (72 * size), y - (100 * size)), (x + (66 * size), y - (78 * size)), (x + (26 * size), y - (100 * size))], 4));
        c.Soft(note.Move(0, 8), Palette.Ink.WithAlpha(0.35f), 8);
        c.Fill(note, Canvas.Vertical(y - (130 * size), Rgba.White, y + (22 * size), Palette.Cream));
    }

    private static void Sparkles(Canvas c, int seed)
    {
        for (var i = 0; i < 14; i++)
        {
            var x = Hash(seed, i, 1) * Width;
            var y = Hash(seed, i, 2) * Height;
            var r = 6 + (Hash(seed, i, 3) * 10);
            c.Fill(Shape.Star(x, y, r, r * 0.4f, 4, 1), Rgba.White.WithAlpha(0.35f + (Hash(seed, i, 4) * 0.3f)));
        }
    }

    /// <summary>
    /// Mixes the three numbers into a repeatable value from 0 up to but not including 1. The
    /// multiplication of h relies on unsigned wraparound. Keeping 24 bits lets the float hold the
    /// result exactly, so it cannot round up to 1.
    /// </summary>
    private static float Hash(int seed, int index, int salt)
    {
        var h = (uint)((seed * 73856093) ^ (index * 19349663) ^ (salt * 83492791));
        h ^= h >> 13;
        h *= 0x5BD1E995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
