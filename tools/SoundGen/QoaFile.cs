using System.Buffers.Binary;

namespace SoundGen;

/// <summary>
/// Writes the "Quite OK Audio" format, which raylib streams music from: 16-bit samples predicted
/// by a small sign-sign LMS filter per channel, and each residual kept in 3 bits with a scale
/// chosen per slice of 20 samples. 3.2 bits a sample: a minute of stereo takes about 2 MB, where
/// 16-bit PCM takes 10. Every choice is made by searching, with no randomness, so a rerun writes
/// the same bytes.
/// </summary>
internal static class QoaFile
{
    private const int SliceLength = 20;
    private const int SlicesPerFrame = 256;
    private const int FrameLength = SliceLength * SlicesPerFrame;
    private const int LmsLength = 4;

    private static readonly int[] ScaleFactors = [.. Enumerable.Range(1, 16).Select(s => (int)Math.Round(Math.Pow(s, 2.75)))];
    private static readonly double[] Levels = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];

    // The decoder's table: each scale times each level, rounded half away from zero as C's round does.
    private static readonly int[][] Dequantised = [.. ScaleFactors.Select(sf => Levels.Select(l => (int)Math.Round(sf * l, MidpointRounding.AwayFromZero)).ToArray())];

    /// <summary>Writes the channels (all of one length) and returns the file's size in bytes.</summary>
    public static long Write(string path, Signal[] channels)
    {
        var count = channels.Length;
        var samples = channels[0].Length;
        var pcm = channels.Select(c => c.Samples.Select(Pcm.ToShort).ToArray()).ToArray();
        var lms = Enumerable.Range(0, count).Select(_ => new Lms()).ToArray();
        using var stream = File.Create(path);
        Span<byte> word = stackalloc byte[8];
        WriteWord(stream, word, (0x716f6166UL << 32) | (uint)samples);
        for (var start = 0; start < samples; start += FrameLength)
        {
            var frameSamples = Math.Min(FrameLength, samples - start);
            var slices = (frameSamples + SliceLength - 1) / SliceLength;
            var frameBytes = 8 + (LmsLength * 4 * count) + (8 * slices * count);
            WriteWord(stream, word, ((ulong)count << 56) | ((ulong)Signal.SampleRate << 32) | ((ulong)frameSamples << 16) | (uint)frameBytes);
            foreach (var state in lms)
            {
                // The file keeps the state in 16 bits; the encoder goes on from exactly what the decoder will read.
                state.Truncate();
                WriteWord(stream, word, state.PackHistory());
                WriteWord(stream, word, state.PackWeights());
            }

            for (var slice = start; slice < start + frameSamples; slice += SliceLength)
            {
                var length = Math.Min(SliceLength, start + frameSamples - slice);
                for (var c = 0; c < count; c++)
                {
                    WriteWord(stream, word, EncodeSlice(pcm[c].AsSpan(slice, length), lms[c]));
                }
            }
        }

        return stream.Length;
    }

    /// <summary>Decodes what <see cref="Write"/> wrote, as the player will: one array of 16-bit samples per channel.</summary>
    public static short[][] Read(byte[] file)
    {
        var header = BinaryPrimitives.ReadUInt64BigEndian(file);
        var samples = (int)(header & 0xffffffff);
        var at = 8;
        var count = file[at];
        var output = Enumerable.Range(0, count).Select(_ => new short[samples]).ToArray();
        var lms = Enumerable.Range(0, count).Select(_ => new Lms()).ToArray();
        for (var start = 0; start < samples; start += FrameLength)
        {
            var frame = BinaryPrimitives.ReadUInt64BigEndian(file.AsSpan(at));
            var frameSamples = (int)((frame >> 16) & 0xffff);
            at += 8;
            foreach (var state in lms)
            {
                state.Unpack(BinaryPrimitives.ReadUInt64BigEndian(file.AsSpan(at)), BinaryPrimitives.ReadUInt64BigEndian(file.AsSpan(at + 8)));
                at += 16;
            }

            for (var slice = start; slice < start + frameSamples; slice += SliceLength)
            {
                var length = Math.Min(SliceLength, start + frameSamples - slice);
                for (var c = 0; c < count; c++)
                {
                    var bits = BinaryPrimitives.ReadUInt64BigEndian(file.AsSpan(at));
                    at += 8;
                    var table = Dequantised[(int)(bits >> 60)];
                    for (var i = 0; i < length; i++)
                    {
                        var residual = table[(int)((bits >> (57 - (3 * i))) & 7)];
                        var sample = Math.Clamp(lms[c].Predict() + residual, short.MinValue, short.MaxValue);
                        lms[c].Update(sample, residual);
                        output[c][slice + i] = (short)sample;
                    }
                }
            }
        }

        return output;
    }

    /// <summary>The worst channel's ratio of signal to coding noise, in decibels.</summary>
    public static double SignalToNoise(Signal[] channels, short[][] decoded)
    {
        var worst = double.PositiveInfinity;
        for (var c = 0; c < channels.Length; c++)
        {
            double signal = 0, noise = 0;
            for (var i = 0; i < channels[c].Length; i++)
            {
                double original = Pcm.ToShort(channels[c].Samples[i]);
                signal += original * original;
                noise += (original - decoded[c][i]) * (original - decoded[c][i]);
            }

            worst = Math.Min(worst, 10 * Math.Log10(signal / Math.Max(noise, 1)));
        }

        return worst;
    }

    // Tries every scale from the same filter state and keeps the one with the least error.
    private static ulong EncodeSlice(ReadOnlySpan<short> samples, Lms lms)
    {
        var best = (Error: long.MaxValue, Bits: 0UL, State: lms);
        for (var scale = 0; scale < ScaleFactors.Length; scale++)
        {
            var trial = lms.Copy();
            var table = Dequantised[scale];
            var bits = (ulong)scale;
            var error = 0L;
            foreach (var sample in samples)
            {
                var predicted = trial.Predict();
                var wanted = sample - predicted;
                var level = 0;
                for (var q = 1; q < table.Length; q++)
                {
                    if (Math.Abs(wanted - table[q]) < Math.Abs(wanted - table[level]))
                    {
                        level = q;
                    }
                }

                var reconstructed = Math.Clamp(predicted + table[level], short.MinValue, short.MaxValue);
                long miss = sample - reconstructed;

                // Weights that grow large would overflow the 16 bits the file keeps them in.
                var penalty = Math.Max(0, (trial.WeightSquares() >> 18) - 0x8ff);
                error += (miss * miss) + (penalty * penalty);
                trial.Update(reconstructed, table[level]);
                bits = (bits << 3) | (uint)level;
                if (error >= best.Error)
                {
                    break;
                }
            }

            if (error < best.Error)
            {
                best = (error, bits << ((SliceLength - samples.Length) * 3), trial);
            }
        }

        lms.Set(best.State);
        return best.Bits;
    }

    private static void WriteWord(Stream stream, Span<byte> word, ulong value)
    {
        BinaryPrimitives.WriteUInt64BigEndian(word, value);
        stream.Write(word);
    }

    /// <summary>The predictor the decoder runs: four past samples, four weights moved by the sign of each residual.</summary>
    private sealed class Lms
    {
        private readonly int[] history = new int[LmsLength];
        private readonly int[] weights = [0, 0, -(1 << 13), 1 << 14];

        public int Predict()
        {
            var sum = 0;
            for (var i = 0; i < LmsLength; i++)
            {
                sum += weights[i] * history[i];
            }

            return sum >> 13;
        }

        public void Update(int sample, int residual)
        {
            var delta = residual >> 4;
            for (var i = 0; i < LmsLength; i++)
            {
                weights[i] += history[i] < 0 ? -delta : delta;
            }

            Array.Copy(history, 1, history, 0, LmsLength - 1);
            history[LmsLength - 1] = sample;
        }

        public long WeightSquares() => weights.Sum(w => (long)w * w);

        public Lms Copy()
        {
            var copy = new Lms();
            copy.Set(this);
            return copy;
        }

        public void Set(Lms other)
        {
            other.history.CopyTo(history, 0);
            other.weights.CopyTo(weights, 0);
        }

        public void Truncate()
        {
            for (var i = 0; i < LmsLength; i++)
            {
                history[i] = (short)history[i];
                weights[i] = (short)weights[i];
            }
        }

        public ulong PackHistory() => Pack(history);

        public ulong PackWeights() => Pack(weights);

        public void Unpack(ulong packedHistory, ulong packedWeights)
        {
            for (var i = 0; i < LmsLength; i++)
            {
                history[i] = (short)(packedHistory >> (48 - (16 * i)));
                weights[i] = (short)(packedWeights >> (48 - (16 * i)));
            }
        }

        private static ulong Pack(int[] values)
        {
            var packed = 0UL;
            foreach (var value in values)
            {
                packed = (packed << 16) | (ushort)(short)value;
            }

            return packed;
        }
    }
}
