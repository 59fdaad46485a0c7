/*
 * Turns a list of sprites into one RGBA texture and a JSON file that tells where each sprite lies
 * in it. Write rejects repeated names, lets Pack choose the sheet size and positions, has Blit
 * copy each image with its ring of edge pixels, and saves the texture and the text from Describe.
 * The positions, keyed by sprite name, link these steps: Blit and Describe must use the same ones.
 */
using System.Globalization;
using System.Text;
using ArtGen.Raster;

namespace ArtGen.Atlas;

/// <summary>
/// Packs sprites on shelves into one texture. Each sprite is ringed by copies of its own edge pixels and then
/// by transparent pixels, so bilinear filtering at any sprite's edge samples only that sprite.
/// </summary>
public static class AtlasBuilder
{
    private const int Extrude = 2;
    private const int Gap = 2;
    /// <summary>
    /// Each side of a sprite gets 4 pixels, so a 128-pixel sprite takes 136, and neighbours on a
    /// shelf stand 8 apart.
    /// </summary>
    private const int Pad = Extrude + Gap;
    private const int MaxSize = 2048;

    public static void Write(IReadOnlyList<SpriteArt> sprites, string directory, string textureName, string jsonName)
    {
        // Positions are keyed by name, so a second sprite of the same name would replace the first
        // one's place and both would be drawn there.
        var duplicate = sprites.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
            throw new InvalidOperationException($"sprite name used twice: {duplicate.Key}");

        var (width, height, places) = Pack(sprites);
        var atlas = new byte[width * height * 4];
        foreach (var sprite in sprites)
        {
            var (x, y) = places[sprite.Name];
            Blit(atlas, width, sprite.Image, x, y);
        }

        PngWriter.Write(Path.Combine(directory, textureName), width, height, atlas, 4);
        File.WriteAllText(Path.Combine(directory, jsonName), Describe(sprites, places, textureName));
    }

    private static (int Width, int Height, Dictionary<string, (int X, int Y)> Places) Pack(IReadOnlyList<SpriteArt> sprites)
    {
        // Tallest first means the first sprite on a shelf sets its height and little space is
        // lost. The ordinal name breaks ties, so the layout does not depend on the input order.
        var order = sprites
            .OrderByDescending(s => s.Image.Height)
            .ThenByDescending(s => s.Image.Width)
            .ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        foreach (var width in new[] { 1024, MaxSize })
        {
            var places = new Dictionary<string, (int X, int Y)>();
            int x = 0, y = 0, shelf = 0;
            var fits = true;
            foreach (var s in order)
            {
                var w = s.Image.Width + (2 * Pad);
                var h = s.Image.Height + (2 * Pad);
                // A new shelf cannot help a sprite wider than the whole sheet, so this width is
                // given up.
                if (w > width)
                {
                    fits = false;
                    break;
                }

                if (x + w > width)
                {
                    x = 0;
                    y += shelf;
                    shelf = 0;
                }

                // The stored position is the corner of the image itself, inside its padding.
                places[s.Name] = (x + Pad, y + Pad);
                x += w;
                shelf = Math.Max(shelf, h);
            }

            // Rounds the height up to a multiple of 4: 130 becomes 133 / 4 * 4 = 132. A sheet
            // taller than wide is refused, which moves on from 1024 to 2048.
            var height = (y + shelf + 3) / 4 * 4;
            if (fits && height <= width)
                return (width, height, places);
        }

        throw new InvalidOperationException($"sprites do not fit in a {MaxSize} x {MaxSize} atlas");
    }

    private static void Blit(byte[] atlas, int atlasWidth, Pixmap image, int left, int top)
    {
        var src = image.ToStraightRgba();
        for (var y = -Extrude; y < image.Height + Extrude; y++)
        {
            // Clamping repeats the border: rows -2 and -1 both read row 0. Pack's padding keeps
            // these writes inside the atlas.
            var sy = Math.Clamp(y, 0, image.Height - 1);
            for (var x = -Extrude; x < image.Width + Extrude; x++)
            {
                var sx = Math.Clamp(x, 0, image.Width - 1);
                Array.Copy(src, ((sy * image.Width) + sx) * 4, atlas, (((top + y) * atlasWidth) + left + x) * 4, 4);
            }
        }
    }

    private static string Describe(IReadOnlyList<SpriteArt> sprites, Dictionary<string, (int X, int Y)> places, string textureName)
    {
        // The invariant culture keeps a point as the decimal mark; a comma would break the JSON.
        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder();
        json.Append("{\"texture\":\"").Append(textureName).Append("\",\"sprites\":[\n");
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var (x, y) = places[s.Name];
            var b = s.Slices;
            json.Append(inv, $"{{\"name\":\"{s.Name}\",\"x\":{x},\"y\":{y},\"w\":{s.Image.Width},\"h\":{s.Image.Height},")
                .Append(inv, $"\"pivotX\":{Math.Round(s.PivotX, 4)},\"pivotY\":{Math.Round(s.PivotY, 4)},\"ppu\":{s.Ppu},")
                .Append(inv, $"\"border\":[{b[0]},{b[1]},{b[2]},{b[3]}]}}")
                .Append(i + 1 < sprites.Count ? ",\n" : "\n");
        }

        json.Append("]}\n");
        return json.ToString();
    }
}
