/*
 * Writes a RIFF header field by field, then the samples converted by Pcm.ToShort, which QoaFile
 * also uses, so both formats start from the same integers.
 */
using System.Text;

namespace SoundGen;

internal static class WavFile
{
    private const short BitsPerSample = 16;

    /// <summary>Writes 16-bit PCM, one channel per signal (all of one length), and returns the file's size in bytes.</summary>
    public static long Write(string path, Signal[] channels)
    {
        var count = (short)channels.Length;
        var frames = channels[0].Length;
        var dataBytes = frames * count * (BitsPerSample / 8);
        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        writer.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for "WAVE", 24 for the format chunk, 8 for the data
        // chunk's header, then the samples.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write(count);
        writer.Write(Signal.SampleRate);
        writer.Write(Signal.SampleRate * count * BitsPerSample / 8);
        writer.Write((short)(count * BitsPerSample / 8));
        writer.Write(BitsPerSample);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        // Interleaves the channels frame by frame; one shorter than the first would throw here.
        for (var i = 0; i < frames; i++)
        {
            foreach (var channel in channels)
            {
                writer.Write(Pcm.ToShort(channel.Samples[i]));
            }
        }

        writer.Flush();
        return stream.Length;
    }
}

internal static class Pcm
{
    /// <summary>
    /// Clamps before the cast so overshoot saturates: 1.2 gives 32767, while -1 gives -32767.
    /// </summary>
    public static short ToShort(double sample) => (short)Math.Clamp(Math.Round(sample * short.MaxValue), short.MinValue, short.MaxValue);
}
