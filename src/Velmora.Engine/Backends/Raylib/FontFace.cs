using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine.Graphics;
using Velmora.Platform;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// One face of the game's font, rasterised once at <see cref="BaseSize"/> and drawn scaled down
/// with trilinear filtering, plus a blurred copy of its atlas at half the size for soft shadows. Drawing walks
/// the glyphs itself so that a text rotates with its widget and no string is converted per frame.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    // A little above the largest text the game draws (the game-over score, about 70 pixels in a
    // 960-pixel window), so text is drawn scaled down, which stays crisp, on all but the tallest
    // screens. The atlases' memory grows with its square: 128 cost about 20 MB more.
    private const int BaseSize = 96;

    // A supplement's glyphs, Japanese and Korean, are rasterised smaller and drawn scaled up by
    // the ratio: they are drawn at body sizes, and at the base size they would double the atlases.
    private const int SupplementSize = 60;

    // Room around every glyph in the atlas for the shadow's blur to spread without reaching a neighbour.
    private const int GlyphPadding = 8;

    // The shadow's atlas is half the size of the glyphs' each way: a blur has no detail to lose,
    // and it costs a quarter of the memory and of the blurring. Its reach is in its own pixels.
    private const float ShadowScale = 0.5f;
    private const int ShadowBlur = 2;
    private const float ShadowAlpha = 0.4f;

    // Between the tops of wrapped lines, in font sizes; and how many wrapped texts are kept laid out.
    private const float LinePitch = 1.25f;
    private const int WrappedTexts = 128;
    private static readonly Vector2 ShadowOffset = new(0.03f, 0.06f);

    private readonly Font font;
    private readonly Texture2D shadow;
    private readonly float shadowScale;
    private readonly bool owned;
    private readonly int[] latinGlyphs = new int[256];
    private readonly Dictionary<int, int> otherGlyphs = [];
    private readonly int fallbackGlyph;
    private readonly int supplementFrom;
    private readonly Dictionary<(string Text, int Width), string[]> wrapped = [];

    // Source pixels between glyphs: raylib's own pixel font has no spacing built into its advances.
    private readonly float spacing;

    private FontFace(Font font, Texture2D shadow, float shadowScale, bool owned, int supplementFrom)
    {
        this.supplementFrom = supplementFrom;
        this.font = font;
        this.shadow = shadow;
        this.shadowScale = shadowScale;
        this.owned = owned;
        spacing = owned ? 0 : 1;
        Array.Fill(latinGlyphs, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var codepoint = font.Glyphs[i].Value;
            if (codepoint is >= 0 and < 256)
            {
                latinGlyphs[codepoint] = i;
            }
            else
            {
                otherGlyphs[codepoint] = i;
            }
        }

        fallbackGlyph = Math.Max(0, latinGlyphs['?']);
    }

    /// <summary>
    /// Reads and rasterises the TTF at <paramref name="path"/> into images, with no window
    /// needed, so that it can run while the window opens, and beside its glyphs those of each
    /// supplement's characters that it and the supplements before lack. Null, with the reason, when
    /// it cannot; a supplement that cannot be read leaves its reason and the face without it.
    /// </summary>
    public static FontImages? Rasterise(string path, IEnumerable<FontSupplement> supplements, out string failure)
    {
        var codepoints = FaceCharacters.Own();
        var own = codepoints.Length;
        var glyphs = Glyphs(path, codepoints, BaseSize);
        if (glyphs is null)
        {
            failure = $"missing or unreadable font: {path} (drawing with the default font)";
            return null;
        }

        failure = "";
        foreach (var supplement in supplements)
        {
            if (supplement.Characters.EnumerateRunes().Select(rune => rune.Value).Except(codepoints).ToArray() is not { Length: > 0 } more)
            {
                continue;
            }

            var extra = Glyphs(supplement.Path, more, SupplementSize);
            if (extra is null)
            {
                failure += (failure.Length > 0 ? "; " : "") + $"missing or unreadable font: {supplement.Path} (drawing without its {more.Length} characters)";
            }
            else
            {
                glyphs = Joined(glyphs, codepoints.Length, extra, more.Length);
                codepoints = [.. codepoints, .. more];
            }
        }

        Rectangle* rectangles = null;
        // Packed by each glyph's own size (skyline), not in rows of the base size: the smaller Japanese and Korean glyphs then take only their own room.
        var atlas = GenImageFontAtlas(glyphs, &rectangles, codepoints.Length, BaseSize, GlyphPadding, 1);

        // raylib sizes the atlas to a power of two; the rows below the last glyph are only memory.
        var used = 0;
        for (var i = 0; i < codepoints.Length; i++)
        {
            used = Math.Max(used, (int)(rectangles[i].Y + rectangles[i].Height) + GlyphPadding);
        }

        used += used % 2;
        if (used < atlas.Height)
        {
            ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, used));
        }

        var shadow = BlurredHalf(atlas);

        // Mipmaps made here, off the main thread: the software renderer's own take as long as opening the window.
        ImageMipmaps(ref atlas);
        ImageMipmaps(ref shadow);
        return new FontImages(glyphs, rectangles, codepoints.Length, AlphaOnly(atlas), AlphaOnly(shadow), own);
    }

    /// <summary>
    /// Uploads rasterised <paramref name="images"/> and frees them, or, when there are none,
    /// logs <paramref name="failure"/> and falls back to raylib's own font.
    /// </summary>
    public static FontFace Load(FontImages? images, string failure, Log log)
    {
        if (failure.Length > 0)
        {
            log.Error(failure);
        }

        if (images is null)
        {
            return Default();
        }

        var texture = SmoothTexture(images.Atlas);
        UnloadImage(images.Atlas);
        var shadow = SmoothTexture(images.Shadow);
        UnloadImage(images.Shadow);

        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = images.GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = images.Rectangles,
            Glyphs = images.Glyphs,
        };
        return new FontFace(font, shadow, ShadowScale, owned: true, images.OwnGlyphs);
    }

    /// <summary>Draws a text command inside its box; a line wider than the box is drawn smaller, to fit it.</summary>
    public void Draw(in DrawCommand command)
    {
        var text = command.Text;
        if (string.IsNullOrEmpty(text) || command.FontSize <= 0)
        {
            return;
        }

        if (Lines(command, text) is { } lines)
        {
            var (lineSize, top) = Block(command, lines);
            for (var k = 0; k < lines.Length; k++)
            {
                DrawLine(command, lines[k], lineSize, top + (k * lineSize * LinePitch));
            }

            return;
        }

        var size = FittedSize(command, text);
        DrawLine(command, text, size, (command.Size.Y - size) / 2);
    }

    // One line of a text command at a font size, its top y in the box.
    private void DrawLine(in DrawCommand command, string text, float size, float y)
    {
        var scale = size / font.BaseSize;
        var start = Start(command, text, size, out _) with { Y = y };
        var anchor = command.Position;
        if (command.Rotation == 0)
        {
            // Upright text starts on a whole pixel, which keeps its stems sharp.
            anchor = new Vector2(MathF.Round(anchor.X + start.X), MathF.Round(anchor.Y + start.Y));
            start = Vector2.Zero;
        }

        var color = command.Color;
        if (command.Shadow)
        {
            var shade = new Graphics.Color(0, 0, 0, ShadowAlpha * color.A);
            DrawGlyphs(shadow, shadowScale, text, anchor, start + (ShadowOffset * size), scale, command.Rotation, RaylibColors.From(shade));
        }

        DrawGlyphs(font.Texture, 1, text, anchor, start, scale, command.Rotation, RaylibColors.From(color));
    }

    /// <summary>
    /// Where a text command's glyphs and shadow may land, before turning, from its position: the
    /// line with half a font size all round, which holds accents, descenders and overhangs.
    /// </summary>
    public RectF Bounds(in DrawCommand command)
    {
        var text = command.Text;
        if (string.IsNullOrEmpty(text) || command.FontSize <= 0)
        {
            return default;
        }

        if (Lines(command, text) is { } lines)
        {
            var (lineSize, top) = Block(command, lines);
            var reach = lineSize / 2;
            return new RectF(-reach, top - reach, command.Size.X + (2 * reach), (lineSize * (1 + ((lines.Length - 1) * LinePitch))) + (2 * reach));
        }

        var size = FittedSize(command, text);
        var start = Start(command, text, size, out var width);
        var margin = size / 2;
        return new RectF(start.X - margin, start.Y - margin, width + (2 * margin), size + (2 * margin));
    }

    public void Dispose()
    {
        if (!owned)
        {
            return;
        }

        UnloadTexture(shadow);
        UnloadFont(font);
    }

    private static FontFace Default()
    {
        var font = GetFontDefault();
        return new FontFace(font, font.Texture, 1, owned: false, int.MaxValue);
    }

    // The glyphs are white everywhere and only their alpha differs: one byte a texel, every mip
    // level, instead of grey and alpha, halves what the textures hold. The texture reads it back
    // as white with that alpha (WhiteWithAlpha), so text is drawn exactly as before.
    private static Image AlphaOnly(Image image)
    {
        if (image.Data is null || image.Format != PixelFormat.UncompressedGrayAlpha)
        {
            return image;
        }

        var texels = GetPixelDataSize(image.Width, image.Height, image.Format) / 2;
        for (int mip = 1, width = image.Width, height = image.Height; mip < image.Mipmaps; mip++)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            texels += GetPixelDataSize(width, height, image.Format) / 2;
        }

        var source = (byte*)image.Data;
        var alpha = (byte*)MemAlloc((uint)texels);
        for (var i = 0; i < texels; i++)
        {
            alpha[i] = source[(2 * i) + 1];
        }

        UnloadImage(image);
        return image with { Data = alpha, Format = PixelFormat.UncompressedGrayscale };
    }

    private static Texture2D SmoothTexture(Image image)
    {
        var texture = LoadTextureFromImage(image);
        WhiteWithAlpha(texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    // raylib reads a one-channel texture as grey, opaque; a glyph's is its alpha over white.
    private static void WhiteWithAlpha(Texture2D texture)
    {
        const int Texture2D = 0x0DE1;
        const int SwizzleRgba = 0x8E46;
        const int One = 1;
        const int Red = 0x1903;
        if (texture.Id == 0)
        {
            return;
        }

        var set = *(delegate* unmanaged<int, int, int*, void>*)NativeLibrary.GetExport(NativeLibrary.Load("raylib", typeof(FontFace).Assembly, null), "glad_glTexParameteriv");
        var swizzle = stackalloc int[] { One, One, One, Red };
        Rlgl.EnableTexture(texture.Id);
        set(Texture2D, SwizzleRgba, swizzle);
        Rlgl.DisableTexture();
    }

    // The atlas's alpha at half the size, each pixel the mean of four, then two box blurs each way,
    // which come close to a Gaussian at a small part of the cost of raylib's own blur. The atlas
    // is grey and alpha, white everywhere: only alpha carries the glyphs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Image BlurredHalf(Image atlas)
    {
        var source = (byte*)atlas.Data;
        var sourceWidth = atlas.Width;
        var width = atlas.Width / 2;
        var height = atlas.Height / 2;
        var alpha = new byte[width * height];
        var scratch = new byte[alpha.Length];
        for (var y = 0; y < height; y++)
        {
            var top = 2 * y * sourceWidth;
            var bottom = top + sourceWidth;
            for (var x = 0; x < width; x++)
            {
                var left = 2 * x;
                var sum = source[(2 * (top + left)) + 1] + source[(2 * (top + left + 1)) + 1]
                    + source[(2 * (bottom + left)) + 1] + source[(2 * (bottom + left + 1)) + 1];
                alpha[(y * width) + x] = (byte)((sum + 2) / 4);
            }
        }

        var columnSums = new int[width];
        for (var pass = 0; pass < 2; pass++)
        {
            BlurRows(alpha, scratch, width, height);
            BlurColumns(scratch, alpha, width, height, columnSums);
        }

        var pixels = (byte*)MemAlloc((uint)(2 * alpha.Length));
        for (var i = 0; i < alpha.Length; i++)
        {
            pixels[2 * i] = 255;
            pixels[(2 * i) + 1] = alpha[i];
        }

        return new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
    }

    // Each value becomes the mean of its row within the blur's reach; beyond the ends counts as clear.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlurRows(byte[] from, byte[] to, int width, int height)
    {
        const int Window = (2 * ShadowBlur) + 1;
        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            var sum = 0;
            for (var x = 0; x <= ShadowBlur && x < width; x++)
            {
                sum += from[row + x];
            }

            for (var x = 0; x < width; x++)
            {
                to[row + x] = (byte)(sum / Window);
                if (x + ShadowBlur + 1 < width)
                {
                    sum += from[row + x + ShadowBlur + 1];
                }

                if (x >= ShadowBlur)
                {
                    sum -= from[row + x - ShadowBlur];
                }
            }
        }
    }

    // The same down the columns, a whole row at a time so that memory is read in order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlurColumns(byte[] from, byte[] to, int width, int height, int[] sums)
    {
        const int Window = (2 * ShadowBlur) + 1;
        Array.Clear(sums);
        for (var y = 0; y <= ShadowBlur && y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                sums[x] += from[(y * width) + x];
            }
        }

        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            var entering = (y + ShadowBlur + 1) * width;
            var leaving = (y - ShadowBlur) * width;
            for (var x = 0; x < width; x++)
            {
                to[row + x] = (byte)(sums[x] / Window);
                if (y + ShadowBlur + 1 < height)
                {
                    sums[x] += from[entering + x];
                }

                if (y >= ShadowBlur)
                {
                    sums[x] -= from[leaving + x];
                }
            }
        }
    }

    // The glyphs of the font file at path for the codepoints, in their order; null when it cannot be read.
    private static GlyphInfo* Glyphs(string path, int[] codepoints, int size)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            return LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
        }
    }

    // One glyph array of both, in raylib's memory so that unloading the font frees it; their images move with them.
    private static GlyphInfo* Joined(GlyphInfo* first, int firstCount, GlyphInfo* second, int secondCount)
    {
        var size = sizeof(GlyphInfo);
        var joined = (GlyphInfo*)MemAlloc((uint)((firstCount + secondCount) * size));
        Buffer.MemoryCopy(first, joined, firstCount * size, firstCount * size);
        Buffer.MemoryCopy(second, joined + firstCount, secondCount * size, secondCount * size);
        MemFree(first);
        MemFree(second);
        return joined;
    }

    private static int NextCodepoint(string text, ref int index)
    {
        var c = text[index++];
        if (char.IsHighSurrogate(c) && index < text.Length && char.IsLowSurrogate(text[index]))
        {
            return char.ConvertToUtf32(c, text[index++]);
        }

        return c;
    }

    private int GlyphOf(int codepoint)
    {
        if (codepoint is >= 0 and < 256)
        {
            var glyph = latinGlyphs[codepoint];
            return glyph >= 0 ? glyph : fallbackGlyph;
        }

        return otherGlyphs.TryGetValue(codepoint, out var other) ? other : fallbackGlyph;
    }

    private float Advance(int glyph) =>
        ((font.Glyphs[glyph].AdvanceX != 0 ? font.Glyphs[glyph].AdvanceX : font.Recs[glyph].Width) * GlyphScale(glyph)) + spacing;

    // Base-size pixels per atlas pixel of a glyph: more than one for a supplement's smaller glyphs.
    private float GlyphScale(int glyph) => glyph >= supplementFrom ? (float)BaseSize / SupplementSize : 1;

    // The top-left of the line inside the command's box, by its alignment, and the line's width.
    // The font size at which the line fits its box's width; a box of no width takes any line.
    private float FittedSize(in DrawCommand command, string text)
    {
        var width = Measure(text, command.FontSize / font.BaseSize);
        return command.Size.X > 0 && width > command.Size.X ? command.FontSize * command.Size.X / width : command.FontSize;
    }

    // A text too wide for its box, broken into lines, when the box is tall enough for two of them; else null.
    // Laid out once per text and width, so that a steady frame allocates nothing.
    private string[]? Lines(in DrawCommand command, string text)
    {
        var scale = command.FontSize / font.BaseSize;
        if (command.Size.X <= 0 || command.Size.Y < 2 * command.FontSize * LinePitch || Measure(text, scale) <= command.Size.X)
        {
            return null;
        }

        var key = (text, (int)command.Size.X);
        if (!wrapped.TryGetValue(key, out var lines))
        {
            if (wrapped.Count >= WrappedTexts)
            {
                wrapped.Clear();
            }

            var starts = LineBreaks.Starts(text, command.Size.X / scale, c => Advance(GlyphOf(c)));
            lines = new string[starts.Count + 1];
            for (var k = 0; k < lines.Length; k++)
            {
                var from = k == 0 ? 0 : starts[k - 1];
                var to = k < starts.Count ? starts[k] : text.Length;
                lines[k] = text[from..to].TrimEnd();
            }

            wrapped[key] = lines;
        }

        return lines.Length > 1 ? lines : null;
    }

    // The font size at which every line fits the box, across and down, and the top of the first line.
    private (float Size, float Top) Block(in DrawCommand command, string[] lines)
    {
        var size = command.FontSize;
        foreach (var line in lines)
        {
            size = Math.Min(size, FittedSize(command, line));
        }

        size = Math.Min(size, command.Size.Y / (1 + ((lines.Length - 1) * LinePitch)));
        return (size, (command.Size.Y - (size * (1 + ((lines.Length - 1) * LinePitch)))) / 2);
    }

    private Vector2 Start(in DrawCommand command, string text, float size, out float width)
    {
        width = Measure(text, size / font.BaseSize);
        var x = command.Align switch
        {
            TextAlign.Left => 0,
            TextAlign.Right => command.Size.X - width,
            _ => (command.Size.X - width) / 2,
        };
        return new Vector2(x, (command.Size.Y - size) / 2);
    }

    private float Measure(string text, float scale)
    {
        var width = 0f;
        for (var i = 0; i < text.Length;)
        {
            width += Advance(GlyphOf(NextCodepoint(text, ref i)));
        }

        return width * scale;
    }

    // Source rectangles are in the glyph atlas's pixels; textureScale is the texture's size against it.
    private void DrawGlyphs(Texture2D texture, float textureScale, string text, Vector2 anchor, Vector2 start, float scale, float rotation, RlColor tint)
    {
        var padding = font.GlyphPadding;
        var pen = start.X;
        for (var i = 0; i < text.Length;)
        {
            var codepoint = NextCodepoint(text, ref i);
            var glyph = GlyphOf(codepoint);
            if (codepoint != ' ' && codepoint != '\t')
            {
                var info = font.Glyphs[glyph];
                var rectangle = font.Recs[glyph];
                var width = rectangle.Width + (2 * padding);
                var height = rectangle.Height + (2 * padding);
                var source = new Rectangle((rectangle.X - padding) * textureScale, (rectangle.Y - padding) * textureScale, width * textureScale, height * textureScale);
                var glyphScale = scale * GlyphScale(glyph);
                var destination = new Rectangle(anchor.X, anchor.Y, width * glyphScale, height * glyphScale);

                // The glyph's place in the box goes in the origin so that it turns about the box's corner.
                var place = new Vector2(pen + ((info.OffsetX - padding) * glyphScale), start.Y + ((info.OffsetY - padding) * glyphScale));
                DrawTexturePro(texture, source, destination, -place, rotation, tint);
            }

            pen += Advance(glyph) * scale;
        }
    }
}

/// <summary>A face rasterised in memory, its atlas and shadow not yet uploaded.</summary>
internal sealed unsafe class FontImages(GlyphInfo* glyphs, Rectangle* rectangles, int glyphCount, Image atlas, Image shadow, int ownGlyphs)
{
    public GlyphInfo* Glyphs { get; } = glyphs;

    public Rectangle* Rectangles { get; } = rectangles;

    public int GlyphCount { get; } = glyphCount;

    public Image Atlas { get; } = atlas;

    public Image Shadow { get; } = shadow;

    /// <summary>The glyphs of the face's own file come first; those from this index on are its supplement's.</summary>
    public int OwnGlyphs { get; } = ownGlyphs;
}
