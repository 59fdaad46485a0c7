/*
 * Reads a font file's raw bytes to find which code points have a glyph, without a font library.
 * Characters finds the cmap table through TableOffset, then passes each Unicode subtable to Read,
 * which handles format 12 itself and leaves format 4 to ReadSegments. They all add to one shared
 * set, so a character counts once any subtable maps it. Glyph 0, the missing-glyph box, counts as
 * unmapped.
 */
using System.Buffers.Binary;

namespace Velmora.Tests.TestSupport;

/// <summary>The characters a TrueType or OpenType file maps to a glyph of its own, read from its Unicode cmap (formats 4 and 12).</summary>
internal static class FontCmap
{
    public static HashSet<int> Characters(string path)
    {
        var font = File.ReadAllBytes(path);
        var cmap = TableOffset(font, "cmap");
        var mapped = new HashSet<int>();
        var records = U16(font, cmap + 2);
        for (var i = 0; i < records; i++)
        {
            var record = cmap + 4 + (i * 8);
            var (platform, encoding) = (U16(font, record), U16(font, record + 2));
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                // The record's offset counts from the start of the cmap table, not of the file.
                Read(font, cmap + (int)U32(font, record + 4), mapped);
            }
        }

        return mapped;
    }

    private static void Read(byte[] font, int subtable, HashSet<int> mapped)
    {
        // A subtable of another format adds nothing and raises no error.
        switch (U16(font, subtable))
        {
            case 4:
                ReadSegments(font, subtable, mapped);
                break;
            case 12:
                var groups = (int)U32(font, subtable + 12);
                for (var g = 0; g < groups; g++)
                {
                    var group = subtable + 16 + (g * 12);
                    var (first, last, glyph) = (U32(font, group), U32(font, group + 4), U32(font, group + 8));
                    for (var c = first; c <= last; c++)
                    {
                        if (glyph + (c - first) != 0)
                        {
                            mapped.Add((int)c);
                        }
                    }
                }

                break;
        }
    }

    private static void ReadSegments(byte[] font, int subtable, HashSet<int> mapped)
    {
        // The field stores twice the segment count, hence the halving.
        var segments = U16(font, subtable + 6) / 2;
        var ends = subtable + 14;
        // The extra 2 skips the padding word between the end codes and the start codes.
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var rangeOffsets = deltas + (2 * segments);
        for (var s = 0; s < segments; s++)
        {
            var (start, end, delta, rangeOffset) = (U16(font, starts + (2 * s)), U16(font, ends + (2 * s)), U16(font, deltas + (2 * s)), U16(font, rangeOffsets + (2 * s)));
            // 0xFFFF only closes the segment list, so it is never added.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                // The delta wraps at 16 bits: 0x41 with delta 0xFFE4 gives glyph 37. A non-zero
                // range offset counts in bytes from its own entry's position.
                var glyph = rangeOffset == 0 ? (c + delta) & 0xFFFF : U16(font, rangeOffsets + (2 * s) + rangeOffset + (2 * (c - start)));
                if (rangeOffset != 0 && glyph != 0)
                {
                    glyph = (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    mapped.Add(c);
                }
            }
        }
    }

    private static int TableOffset(byte[] font, string tag)
    {
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            // Table records of 16 bytes follow the 12-byte file header.
            var record = 12 + (i * 16);
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return (int)U32(font, record + 8);
            }
        }

        throw new InvalidDataException($"no {tag} table");
    }

    private static int U16(byte[] font, int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));

    private static uint U32(byte[] font, int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
}
