/*
 * Serialises a signal as a WAV file in one forward pass, a 44-byte header followed by the samples.
 */
using System.Text;

namespace SoundGen;

internal static class WavFile
{
    private const short Channels = 1;
    private const short BitsPerSample = 16;

    /// <summary>Writes 16-bit PCM mono and returns the file's size in bytes.</summary>
    public static long Write(string path, Signal signal)
    {
        // Both size fields are written before any sample, so signal.Length must equal the number
        // of items signal.Samples yields.
        var dataBytes = signal.Length * (BitsPerSample / 8);
        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        writer.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the data
        // chunk's header, then the samples.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write(Channels);
        writer.Write(Signal.SampleRate);
        writer.Write(Signal.SampleRate * Channels * BitsPerSample / 8);
        writer.Write((short)(Channels * BitsPerSample / 8));
        writer.Write(BitsPerSample);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var sample in signal.Samples)
        {
            // Full scale is 1.0, giving 32767; -1.0 gives -32767, and louder input such as 1.5 is
            // clamped rather than wrapping in the cast.
            writer.Write((short)Math.Clamp(Math.Round(sample * short.MaxValue), short.MinValue, short.MaxValue));
        }

        writer.Flush();
        return stream.Length;
    }
}
