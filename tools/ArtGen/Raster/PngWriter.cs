/*
 * Encodes a pixel array as a PNG made of a signature and three chunks: header, one block of image
 * data, and end marker. Write drives the sequence; Compress filters and deflates the rows in
 * memory, and WriteChunk frames each chunk with its length and checksum. Pixels must be tightly
 * packed rows, top row first, with 3 or 4 bytes each as channels states.
 */
using System.IO.Compression;

namespace ArtGen.Raster;

/// <summary>Writes 8-bit RGBA or RGB PNG files, choosing a filter per row for small files.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, int width, int height, byte[] pixels, int channels)
    {
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        // Bit depth 8, then colour type 6 for RGBA or 2 for RGB. The last three bytes stay zero:
        // deflate, the standard filter set and no interlacing.
        header[8] = 8;
        header[9] = (byte)(channels == 4 ? 6 : 2);
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(width, height, pixels, channels));
        WriteChunk(file, "IEND", []);
    }

    private static byte[] Compress(int width, int height, byte[] pixels, int channels)
    {
        var stride = width * channels;
        using var buffer = new MemoryStream();
        // The inner scope matters: disposing the stream writes the final deflate block and
        // checksum, which must happen before the buffer is read.
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // PNG treats the row above the first as zeros, which a new array provides. Later, prev
            // holds the raw previous row, not its filtered form, because decoders predict from
            // restored pixels.
            var prev = new byte[stride];
            var row = new byte[stride];
            var best = new byte[stride];
            var trial = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                Array.Copy(pixels, y * stride, row, 0, stride);
                var bestFilter = 0;
                var bestCost = long.MaxValue;
                for (var filter = 0; filter < 5; filter++)
                {
                    var cost = Filter(filter, row, prev, trial, channels);
                    // The strict comparison keeps the lowest filter number on a tie.
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        bestFilter = filter;
                        Array.Copy(trial, best, stride);
                    }
                }

                z.WriteByte((byte)bestFilter);
                z.Write(best);
                (prev, row) = (row, prev);
            }
        }

        return buffer.ToArray();
    }

    /// <summary>Applies one PNG filter to a row; the cost is the sum of residuals read as signed bytes.</summary>
    private static long Filter(int filter, byte[] row, byte[] prev, byte[] output, int bpp)
    {
        long cost = 0;
        for (var i = 0; i < row.Length; i++)
        {
            // Steps back a whole pixel, so each channel is predicted from the same channel; the
            // first pixel has nothing to its left and uses 0.
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = prev[i];
            int upLeft = i >= bpp ? prev[i - bpp] : 0;
            var predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                _ => Paeth(left, up, upLeft),
            };
            // The difference wraps modulo 256, which the decoder's addition undoes: 3 - 250 = -247
            // is stored as 9.
            var value = (byte)(row[i] - predicted);
            output[i] = value;
            // Widening to int first matters, because Math.Abs on an sbyte of -128 throws.
            cost += Math.Abs((int)(sbyte)value);
        }

        return cost;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 10 the estimate is 20, so
    /// b wins. Ties must resolve in the order a, b, c, or decoders restore different pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and data but not the length, and is inverted at both start
        // and end.
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes.Concat(data))
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var crcBytes = new byte[4];
        WriteBigEndian(crcBytes, 0, crc ^ 0xFFFFFFFFu);
        s.Write(crcBytes);
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Precomputes the effect of eight single-bit CRC steps for each byte value, so WriteChunk
    /// needs one lookup per byte.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }
}
