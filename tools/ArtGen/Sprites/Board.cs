using ArtGen.Atlas;
using ArtGen.Raster;

namespace ArtGen.Sprites;

/// <summary>The board's own pictures: the cell, its frame, the blocks, the hint and the break particles.</summary>
public static class Board
{
    private const int Cell = SpriteArt.CellPixels;

    /// <summary>Pixels between the frame sprite's edge and the inner well that holds the cells.</summary>
    public const int FrameInset = 32;

    public static IEnumerable<SpriteArt> All()
    {
        yield return new SpriteArt("cell", CellSquare());
        yield return new SpriteArt("board_frame", Frame(), Border: [64, 64, 64, 64]);
        for (var i = 0; i < Palette.Blocks.Length; i++)
            yield return new SpriteArt($"block_{i}", Block(Palette.Blocks[i]));
        for (var i = 0; i < Palette.Blocks.Length; i++)
            yield return new SpriteArt($"block_symbol_{i}", Block(Palette.Blocks[i], Symbol(i)));
        yield return new SpriteArt("block_hint", Hint());
        yield return new SpriteArt("particle_square", ParticleSquare());
        yield return new SpriteArt("particle_spark", ParticleSpark());
    }

    /// <summary>White so the two checker tints come out exact; the shade inside gives it a sunken feel.</summary>
    private static Pixmap CellSquare()
    {
        var c = new Canvas(Cell, Cell);
        var square = Shape.RoundRect(2, 2, Cell - 4, Cell - 4, 16);
        c.Fill(square, Rgba.White);
        c.InnerShadow(square, Rgba.Hex(0x6A7080, 0.35f), 0, 6, 7);
        c.InnerShadow(square, Rgba.Hex(0x6A7080, 0.12f), 3, 0, 4);
        return c.Resolve();
    }

    private static Pixmap Frame()
    {
        const int Size = 192;
        var c = new Canvas(Size, Size);
        var plate = Shape.RoundRect(12, 12, Size - 24, Size - 24, 44);
        var plateFace = Shape.RoundRect(12, 12, Size - 24, Size - 29, 44);
        c.Soft(plate.Move(0, 6), Palette.Ink.WithAlpha(0.55f), 10);
        c.Fill(plate, Rgba.Hex(0x262D5A));
        c.Fill(plateFace, Canvas.Vertical(12, Rgba.Hex(0x46549A), 60, Rgba.Hex(0x36427C)));
        c.InnerShadow(plateFace, Rgba.Hex(0x8494E0, 0.7f), 0, 3, 1.5f);
        var well = Shape.RoundRect(FrameInset, FrameInset, Size - (2 * FrameInset), Size - (2 * FrameInset), 26);
        c.Fill(well.Grow(2), Rgba.Hex(0x29305E));
        c.Fill(well, Rgba.Hex(0x151B3A));
        c.InnerShadow(well, Rgba.Black.WithAlpha(0.5f), 0, 4, 5);
        return c.Resolve();
    }

    /// <summary>
    /// A glossy block: a lit top-left bevel, a darker bottom-right edge and a soft shine; with a
    /// symbol, the symbol is pressed into the face in the colour's deep shade under the shine.
    /// </summary>
    public static Pixmap Block(Rgba colour, Shape? symbol = null)
    {
        var c = new Canvas(Cell, Cell);
        var body = Shape.RoundRect(3, 3, Cell - 6, Cell - 6, 22);
        c.Fill(body, colour.Shade(0.5f));
        var bevel = body.Grow(-2.5f);
        c.Fill(bevel, (x, y) => Lit(colour, bevel, x, y));
        var face = Shape.RoundRect(14, 13, 97, 97, 14);
        c.Soft(face, colour.Shade(0.78f).WithAlpha(0.6f), 2.5f);
        c.Fill(face, Canvas.Vertical(14, colour.Lighten(0.16f), 110, colour.Shade(0.94f)));
        if (symbol is not null)
        {
            c.Fill(symbol.Grow(3), Rgba.White.WithAlpha(0.55f));
            c.Fill(symbol, colour.Shade(0.38f));
        }

        var gloss = face.Grow(-4).Intersect(Shape.Ellipse(58, 18, 62, 40));
        c.Fill(gloss, Canvas.Vertical(14, Rgba.White.WithAlpha(0.5f), 56, Rgba.White.WithAlpha(0.06f)));
        c.Fill(Shape.Capsule(24, 36, 34, 24, 4.5f), Rgba.White.WithAlpha(0.9f));
        c.Fill(Shape.Circle(44, 20, 3.2f), Rgba.White.WithAlpha(0.85f));
        return c.Resolve();
    }

    /// <summary>
    /// The symbol of block colour <paramref name="index"/>, centred on the face: circle, triangle,
    /// square, plus, diamond, star and heart, told apart by their outline alone.
    /// </summary>
    public static Shape Symbol(int index)
    {
        const float X = 62.5f, Y = 64;
        return index switch
        {
            0 => Shape.Circle(X, Y, 24),
            1 => Shape.Polygon([(X, Y - 27), (X + 28, Y + 21), (X - 28, Y + 21)], 4),
            2 => Shape.RoundRect(X - 21, Y - 21, 42, 42, 5),
            3 => Shape.RoundRect(X - 24, Y - 8, 48, 16, 3).Union(Shape.RoundRect(X - 8, Y - 24, 16, 48, 3)),
            4 => Shape.Polygon([(X, Y - 27), (X + 22, Y), (X, Y + 27), (X - 22, Y)], 3),
            5 => Shape.Star(X, Y + 1, 27, 12, 5, 2),
            6 => Shape.Heart(X, Y - 20, 46, 3),
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "no symbol for this block colour"),
        };
    }

    /// <summary>The bevel's colour from the slope of the edge: light from the top-left.</summary>
    private static Rgba Lit(Rgba colour, Shape shape, float x, float y)
    {
        const float Offset = 0.5f;
        var nx = shape[x + Offset, y] - shape[x - Offset, y];
        var ny = shape[x, y + Offset] - shape[x, y - Offset];
        var len = Shape.Length(nx, ny);
        if (len < 1e-5f)
            return colour;
        var light = ((-nx - ny) / len) * 0.7071f;
        return light >= 0 ? colour.Lighten(0.42f * light) : colour.Shade(1f + (0.3f * light));
    }

    private static Pixmap Hint()
    {
        var c = new Canvas(Cell, Cell);
        var square = Shape.RoundRect(10, 10, Cell - 20, Cell - 20, 20);
        c.Fill(square, Rgba.White.WithAlpha(0.14f));
        var ring = square.Outline(6);
        c.Glow(ring, Rgba.White.WithAlpha(0.45f), 7);
        c.Fill(ring, Rgba.White);
        return c.Resolve();
    }

    private static Pixmap ParticleSquare()
    {
        var c = new Canvas(32, 32);
        var square = Shape.RoundRect(4, 4, 24, 24, 6);
        c.Fill(square, Rgba.Hex(0xB8B8B8));
        c.Fill(square.Grow(-3).Move(-1, -1), Rgba.White);
        c.Fill(Shape.Circle(11, 11, 2.5f), Rgba.White);
        return c.Resolve();
    }

    private static Pixmap ParticleSpark()
    {
        var c = new Canvas(48, 48);
        var spark = Shape.Star(24, 24, 21, 5, 4, 1.2f);
        c.Glow(Shape.Circle(24, 24, 4), Rgba.White.WithAlpha(0.7f), 8);
        c.Fill(spark, Rgba.White);
        return c.Resolve();
    }
}
