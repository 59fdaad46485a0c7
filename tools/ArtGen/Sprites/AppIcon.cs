/*
 * Builds the icon once as a resolution-independent list of layers, then renders that one drawing
 * at every entry of Sizes and also exports it as SVG. Order in the list is stacking order:
 * outlines and shadows go in before the fills that cover their middles. FromSize and UpToSize tie
 * a layer to a range of output sizes, so one drawing holds both the detailed and the simplified
 * face. Coordinates are in the 512-unit square, with the face mirrored about x = 256.
 */
using ArtGen.Raster;
using ArtGen.Vector;

namespace ArtGen.Sprites;

/// <summary>
/// The application icon: Kitty's face (cream coat, a ginger patch over the left ear, blue eyes) on a
/// rounded night-blue tile, drawn on a 512-unit square. Whiskers, blush and the tile's stars only
/// appear where there are pixels enough for them; the smallest pictures get a heavier outline and
/// plain dark eyes, which read better than a shaded iris a pixel or two wide.
/// </summary>
public static class AppIcon
{
    /// <summary>The pixel sizes written as PNG, the ones desktop icon themes look for.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];

    /// <summary>
    /// Shared by the head outline, eye rims, pupils, whiskers and mouth, so a change here recolours
    /// them together.
    /// </summary>
    private static readonly Rgba Line = Rgba.Hex(0x2E2236);
    private static readonly Rgba Coat = Rgba.Hex(0xFFF7F0);
    private static readonly Rgba Patch = Rgba.Hex(0xF5B87B);
    private static readonly Rgba EarInner = Rgba.Hex(0xFFB3C4);
    private static readonly Rgba Eye = Rgba.Hex(0x6E86F0);
    private static readonly Rgba Nose = Rgba.Hex(0xFF8FA8);

    public static Drawing Drawing()
    {
        var layers = new List<Layer>();
        var tile = new RoundRect(16, 16, 480, 480, 112);
        layers.Add(new Layer([tile], new Vertical(16, Rgba.Hex(0x34447E), 496, Rgba.Hex(0x4B3576))));
        // Inset by 14 on each side with the radius cut by the same 14 (112 to 98), which keeps its
        // corners concentric with the tile's. Both gradient stops are white, so the sheen is flat.
        layers.Add(new Layer([new RoundRect(30, 30, 452, 452, 98)], new Vertical(30, Rgba.White, 250, Rgba.White), Opacity: 0.06f, FromSize: 48));
        layers.Add(new Layer([Star(84, 92, 18), Star(446, 118, 13), Star(444, 436, 11), Star(70, 430, 9)], Palette.GoldLight, Opacity: 0.9f, FromSize: 48));

        Figure[] skull =
        [
            new Ellipse(256, 304, 160, 126),
            new Ellipse(165, 360, 90, 70),
            new Ellipse(347, 360, 90, 70),
        ];
        // Order matters: index 0 is the ginger ear and index 1 the cream one when they are filled
        // below.
        Figure[] ears =
        [
            new Polygon([(108, 284), (125, 117), (239, 196)], 22),
            new Polygon([(404, 284), (387, 117), (273, 196)], 22),
        ];
        Figure[] head = [.. skull, .. ears];
        layers.Add(new Layer(head.Select(f => f.Move(0, 14)).ToList(), Palette.Ink, Opacity: 0.45f, Grow: 12, Blur: 16, FromSize: 32));
        layers.Add(new Layer(head, Line, Grow: 12, FromSize: 32));
        // Takes over from the 12-unit outline on small pictures: at 24 pixels one pixel spans
        // about 21 units, so 22 gives roughly a full pixel where 12 would give about half. A size
        // added between 24 and 32 would get neither outline.
        layers.Add(new Layer(head, Line, Grow: 22, UpToSize: 24));
        var coat = new Radial(199, 215, 284, Coat.Lighten(0.5f), Rgba.Hex(0xE2D6DA));
        layers.Add(new Layer([ears[1]], coat));
        layers.Add(new Layer([ears[0]], new Radial(126, 129, 172, Patch.Lighten(0.2f), Patch.Shade(0.9f))));
        layers.Add(new Layer(
            [new Polygon([(137, 246), (144, 154), (210, 202)], 12), new Polygon([(375, 246), (368, 154), (302, 202)], 12)],
            new Vertical(154, EarInner, 246, EarInner.Shade(0.88f))));
        // Goes over the ears and their pink insides to hide their bases, and reuses the cream
        // ear's gradient so the shading matches at the join.
        layers.Add(new Layer(skull, coat));
        // The ellipse reaches up to y = 133, while the skull starts at 178; the clip cuts off what
        // would spill past it.
        layers.Add(new Layer([new Ellipse(165, 207, 96, 74)], new Radial(139, 172, 129, Patch.Lighten(0.15f), Patch), Clip: skull));

        layers.Add(new Layer([new Ellipse(130, 373, 38, 19), new Ellipse(382, 373, 38, 19)], Rgba.Hex(0xFF7FA0), Opacity: 0.45f, Blur: 16, FromSize: 48));
        layers.Add(new Layer([new Ellipse(230, 384, 38, 28), new Ellipse(282, 384, 38, 28)], Rgba.White, Opacity: 0.9f));
        foreach (var side in new[] { -1f, 1f })
        {
            layers.Add(new Layer(
                [new Capsule(256 + (side * 74), 370, 256 + (side * 146), 356, 3.2f), new Capsule(256 + (side * 74), 387, 256 + (side * 143), 392, 3.2f)],
                Line, Opacity: 0.5f, FromSize: 128));
        }

        foreach (var cx in new[] { 186f, 326f })
        {
            var eye = new Ellipse(cx, 311, 38, 46);
            layers.Add(new Layer([eye], Line, Grow: 8));
            layers.Add(new Layer([eye], new Vertical(265, Eye.Shade(0.55f), 345, Eye.Lighten(0.35f)), FromSize: 32));
            layers.Add(new Layer([new Ellipse(cx, 315, 23, 32)], Line, FromSize: 32));
            // Offset to the same side in both eyes, not mirrored, so the light seems to come from
            // one direction.
            layers.Add(new Layer([Ellipse.Circle(cx + 13, 296, 12)], Rgba.White, FromSize: 32));
            layers.Add(new Layer([Ellipse.Circle(cx + 12, 298, 17)], Rgba.White, UpToSize: 24));
            layers.Add(new Layer([Ellipse.Circle(cx - 13, 334, 5.6f)], Rgba.White, Opacity: 0.9f, FromSize: 32));
        }

        var nose = new Polygon([(239, 356), (273, 356), (256, 373)], 6);
        layers.Add(new Layer([nose], Nose.Shade(0.7f), Grow: 3));
        layers.Add(new Layer([nose], Nose));
        // The centres lie 29 apart, twice the radius, so the two lower arcs meet under the nose at
        // x = 256.
        layers.Add(new Layer([new Arc(241.5f, 379, 14.5f, 6, 15, 165), new Arc(270.5f, 379, 14.5f, 6, 15, 165)], Line, FromSize: 24));
        return new Drawing(512, layers);
    }

    /// <summary>Writes velmora-N.png for every size and velmora.svg into <paramref name="folder"/>.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var drawing = Drawing();
        foreach (var size in Sizes)
        {
            var image = drawing.Render(size, size < 64 ? 8 : 4);
            var path = Path.Combine(folder, $"velmora-{size}.png");
            PngWriter.Write(path, size, size, image.ToStraightRgba(), 4);
            Console.WriteLine($"velmora-{size}.png: {new FileInfo(path).Length / 1024.0:0.0} KB");
        }

        File.WriteAllText(Path.Combine(folder, "velmora.svg"), drawing.ToSvg());
        Console.WriteLine("velmora.svg");
    }

    private static Polygon Star(float cx, float cy, float outer)
    {
        var points = new List<(float, float)>();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : outer * 0.45f;
            // Starts straight up, since y points down, and steps 36 degrees between tip and notch.
            var a = (-MathF.PI / 2) + (i * MathF.PI / 5);
            points.Add((cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r)));
        }

        return new Polygon(points, outer * 0.12f);
    }
}
