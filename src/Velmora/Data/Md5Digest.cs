/*
 * Computes an MD5 digest over input that arrives in pieces. Appended bytes are cut into 64-byte
 * blocks, each folded at once into four running 32-bit words, and a remainder shorter than a block
 * waits in a buffer for the next append. Finishing sends the padding through the same append path,
 * writes out the four words and resets, so one instance serves many messages in turn, but only one
 * at a time. How the input is split does not affect the result: the save appends the JSON and then
 * the score digits, and gets the digest of the joined text.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Velmora.Data;

/// <summary>
/// MD5 (RFC 1321) over bytes given in parts, for the saved record's checksum. It is ours rather
/// than the platform's so that a save does not load the system's cryptography library, a few
/// megabytes resident for a digest that protects nothing. Allocates nothing after construction.
/// </summary>
public sealed class Md5Digest
{
    public const int DigestBytes = 16;

    private const int BlockBytes = 64;

    // The sines' table and the rotations of RFC 1321, one per step of the 64.
    private static ReadOnlySpan<uint> Sines =>
    [
        0xd76aa478, 0xe8c7b756, 0x242070db, 0xc1bdceee, 0xf57c0faf, 0x4787c62a, 0xa8304613, 0xfd469501,
        0x698098d8, 0x8b44f7af, 0xffff5bb1, 0x895cd7be, 0x6b901122, 0xfd987193, 0xa679438e, 0x49b40821,
        0xf61e2562, 0xc040b340, 0x265e5a51, 0xe9b6c7aa, 0xd62f105d, 0x02441453, 0xd8a1e681, 0xe7d3fbc8,
        0x21e1cde6, 0xc33707d6, 0xf4d50d87, 0x455a14ed, 0xa9e3e905, 0xfcefa3f8, 0x676f02d9, 0x8d2a4c8a,
        0xfffa3942, 0x8771f681, 0x6d9d6122, 0xfde5380c, 0xa4beea44, 0x4bdecfa9, 0xf6bb4b60, 0xbebfbc70,
        0x289b7ec6, 0xeaa127fa, 0xd4ef3085, 0x04881d05, 0xd9d4d039, 0xe6db99e5, 0x1fa27cf8, 0xc4ac5665,
        0xf4292244, 0x432aff97, 0xab9423a7, 0xfc93a039, 0x655b59c3, 0x8f0ccc92, 0xffeff47d, 0x85845dd1,
        0x6fa87e4f, 0xfe2ce6e0, 0xa3014314, 0x4e0811a1, 0xf7537e82, 0xbd3af235, 0x2ad7d2bb, 0xeb86d391,
    ];

    /// <summary>
    /// Four rotations per round, repeated through its 16 steps: step 21 is in round 1 at position
    /// 1, so it reads entry 5, which is 9.
    /// </summary>
    private static ReadOnlySpan<byte> Rotations =>
    [
        7, 12, 17, 22, 5, 9, 14, 20, 4, 11, 16, 23, 6, 10, 15, 21,
    ];

    private readonly byte[] pending = new byte[BlockBytes];
    private uint a, b, c, d;
    /// <summary>
    /// Stays between 0 and 63 between calls, because a full block is compressed at once.
    /// </summary>
    private int pendingLength;
    private long totalBytes;

    public Md5Digest() => Reset();

    /// <summary>The digest of <paramref name="data"/> alone.</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        var md5 = new Md5Digest();
        md5.AppendData(data);
        md5.GetHashAndReset(digest);
    }

    public void AppendData(ReadOnlySpan<byte> data)
    {
        totalBytes += data.Length;
        // Older bytes must be compressed first. With 10 pending and 70 new bytes, 54 complete the
        // block and the last 16 become the new remainder.
        if (pendingLength > 0)
        {
            var taken = Math.Min(BlockBytes - pendingLength, data.Length);
            data[..taken].CopyTo(pending.AsSpan(pendingLength));
            pendingLength += taken;
            data = data[taken..];
            if (pendingLength < BlockBytes)
            {
                return;
            }

            Compress(pending);
            pendingLength = 0;
        }

        for (; data.Length >= BlockBytes; data = data[BlockBytes..])
        {
            Compress(data);
        }

        data.CopyTo(pending);
        pendingLength = data.Length;
    }

    /// <summary>Writes the 16 bytes of the digest of everything appended, and starts afresh.</summary>
    public void GetHashAndReset(Span<byte> digest)
    {
        // Taken before the padding is appended, since that append also raises totalBytes.
        var bits = (ulong)totalBytes * 8;
        Span<byte> padding = stackalloc byte[BlockBytes + 8];
        padding.Clear();
        padding[0] = 0x80;
        // Gives 1 to 64 bytes, so that the 8 length bytes end a block exactly: 55 pending gives 1,
        // 56 gives 64, 0 gives 56. The longest case, 72 bytes, fills the buffer.
        var padLength = ((BlockBytes + 56 - pendingLength - 1) % BlockBytes) + 1;
        BinaryPrimitives.WriteUInt64LittleEndian(padding[padLength..], bits);
        AppendData(padding[..(padLength + 8)]);
        BinaryPrimitives.WriteUInt32LittleEndian(digest, a);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[4..], b);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[8..], c);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[12..], d);
        Reset();
    }

    private void Reset()
    {
        (a, b, c, d) = (0x67452301, 0xefcdab89, 0x98badcfe, 0x10325476);
        pendingLength = 0;
        totalBytes = 0;
    }

    private void Compress(ReadOnlySpan<byte> block)
    {
        Span<uint> words = stackalloc uint[16];
        for (var i = 0; i < 16; i++)
        {
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(block[(i * 4)..]);
        }

        // Works on copies, because the old state is added back after the 64 steps.
        var (x, y, z, w) = (a, b, c, d);
        for (var step = 0; step < 64; step++)
        {
            var round = step >> 4;
            var (mixed, word) = round switch
            {
                0 => ((y & z) | (~y & w), step),
                1 => ((w & y) | (~w & z), ((5 * step) + 1) & 15),
                2 => (y ^ z ^ w, ((3 * step) + 5) & 15),
                _ => (z ^ (y | ~w), (7 * step) & 15),
            };
            // Must be summed before the words shift places, as it uses the old x.
            var sum = x + mixed + Sines[step] + words[word];
            (x, w, z) = (w, z, y);
            y += BitOperations.RotateLeft(sum, Rotations[(round * 4) + (step & 3)]);
        }

        a += x;
        b += y;
        c += z;
        d += w;
    }
}
