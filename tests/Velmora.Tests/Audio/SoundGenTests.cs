using Raylib_cs;
using SoundGen;

namespace Velmora.Tests.Audio;

public class SoundGenTests
{
    private const int Rate = 44100;

    // BS.1770's own reference: a full-scale 1 kHz sine on one channel of two reads -3.01 LUFS.
    [Theory]
    [InlineData(1.0, false, -3.01)]
    [InlineData(1.0, true, 0.0)]
    [InlineData(0.1, false, -23.01)]
    public void A_sine_of_1_kHz_reads_the_loudness_the_standard_gives(double amplitude, bool bothChannels, double lufs)
    {
        var tone = Sine(1000, amplitude, 5);
        var silent = new double[tone.Length];

        var measured = Loudness.Integrated([tone, bothChannels ? tone : silent], Rate);

        Assert.Equal(lufs, measured, 0.05);
    }

    [Fact]
    public void A_quiet_stretch_after_a_loud_one_is_gated_out_and_a_short_clip_is_measured_against_silence()
    {
        var loud = Sine(1000, 0.5, 10);
        var withQuietTail = loud.Concat(Sine(1000, 0.005, 10)).ToArray();
        var click = Sine(1000, 0.5, 0.1);

        // Without the relative gate the quiet half would halve the mean: 3 dB. The few blocks that
        // straddle the step still count, a few hundredths.
        Assert.Equal(Loudness.Integrated([loud], Rate), Loudness.Integrated([withQuietTail], Rate), 0.1);

        // A tenth of a second in a 400 ms block is a quarter of the power: 6 dB under the held tone.
        Assert.Equal(Loudness.MomentaryMax([loud], Rate) - 6.02, Loudness.MomentaryMax([click], Rate), 0.1);
    }

    [Fact]
    public void Music_coded_as_QOA_decodes_to_its_length_close_to_what_was_written()
    {
        // More than one frame of 5120, ending in a part of a slice of 20.
        const int Samples = 5120 + 37;
        var noise = new Noise(5);
        var left = new Signal(Samples);
        var right = new Signal(Samples);
        for (var i = 0; i < Samples; i++)
        {
            left.Samples[i] = (0.5 * Math.Sin(i * 0.07)) + (0.05 * noise.Next());
            right.Samples[i] = 0.3 * Math.Sin(i * 0.31);
        }

        var path = Path.Combine(Path.GetTempPath(), $"velmora-qoa-{Guid.NewGuid():N}.qoa");
        try
        {
            QoaFile.Write(path, [left, right]);
            var decoded = QoaFile.Read(File.ReadAllBytes(path));

            Assert.Equal([Samples, Samples], decoded.Select(c => c.Length));
            Assert.True(QoaFile.SignalToNoise([left, right], decoded) > 30);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public unsafe void Raylib_decodes_the_shipped_music_sample_for_sample_as_the_generator_does()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "sounds", "AC_MAIN_MUSIC.qoa");
        var ours = QoaFile.Read(File.ReadAllBytes(path));

        var wave = Raylib.LoadWave(path);
        try
        {
            Assert.Equal((2u, 16u, (uint)ours[0].Length), (wave.Channels, wave.SampleSize, wave.SampleCount));
            var theirs = new ReadOnlySpan<short>(wave.Data, (int)wave.SampleCount * 2);
            var interleaved = new short[theirs.Length];
            for (var i = 0; i < ours[0].Length; i++)
            {
                interleaved[2 * i] = ours[0][i];
                interleaved[(2 * i) + 1] = ours[1][i];
            }

            Assert.True(theirs.SequenceEqual(interleaved));
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    private static double[] Sine(double hz, double amplitude, double seconds) =>
        [.. Enumerable.Range(0, (int)(seconds * Rate)).Select(i => amplitude * Math.Sin(2 * Math.PI * hz * i / Rate))];
}
