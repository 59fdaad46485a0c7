namespace SoundGen;

/// <summary>
/// Loudness as ITU-R BS.1770 measures it: each channel K-weighted (a high shelf for the head, a
/// high-pass under the voice), mean squares over 400 ms blocks a quarter apart, summed over the
/// channels. Integrated loudness gates out blocks under -70 LUFS, then those 10 LU under the
/// rest; the momentary maximum is the loudest block, the measure for clips shorter than a phrase.
/// </summary>
internal static class Loudness
{
    private const double BlockSeconds = 0.4;
    private const double AbsoluteGate = -70;
    private const double RelativeGate = -10;

    /// <summary>Gated loudness of the channels in LUFS; negative infinity for silence.</summary>
    public static double Integrated(IReadOnlyList<double[]> channels, int sampleRate)
    {
        var blocks = BlockPowers(channels, sampleRate);
        var loud = blocks.Where(p => Lufs(p) > AbsoluteGate).ToList();
        if (loud.Count == 0)
        {
            return double.NegativeInfinity;
        }

        var gate = Lufs(loud.Average()) + RelativeGate;
        var kept = loud.Where(p => Lufs(p) > gate).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>The loudest 400 ms block in LUFS; a clip shorter than a block is measured as if followed by silence.</summary>
    public static double MomentaryMax(IReadOnlyList<double[]> channels, int sampleRate) =>
        Lufs(BlockPowers(channels, sampleRate).Max());

    private static double Lufs(double power) => power > 0 ? -0.691 + (10 * Math.Log10(power)) : double.NegativeInfinity;

    // The sum over channels of each block's mean square of the weighted signal.
    private static List<double> BlockPowers(IReadOnlyList<double[]> channels, int sampleRate)
    {
        var block = (int)Math.Round(BlockSeconds * sampleRate);
        var hop = block / 4;
        var length = channels.Max(c => c.Length);
        var squares = new double[Math.Max(length, block)];
        foreach (var channel in channels)
        {
            var shelf = Shelf(sampleRate);
            var highPass = HighPass(sampleRate);
            for (var i = 0; i < squares.Length; i++)
            {
                var weighted = highPass.Process(shelf.Process(i < channel.Length ? channel[i] : 0));
                squares[i] += weighted * weighted;
            }
        }

        var powers = new List<double>();
        for (var start = 0; start + block <= squares.Length; start += hop)
        {
            var sum = 0.0;
            for (var i = start; i < start + block; i++)
            {
                sum += squares[i];
            }

            powers.Add(sum / block);
        }

        return powers;
    }

    // The two K-weighting stages, from their analogue prototypes so any sample rate gets them:
    // the bilinear transform, pre-warped, which at 48 kHz gives the standard's own coefficients to
    // every printed digit.
    private static Biquad Shelf(int sampleRate)
    {
        const double CentreHz = 1681.974450955533;
        const double GainDb = 3.999843853973347;
        const double Q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * CentreHz / sampleRate);
        var high = Math.Pow(10, GainDb / 20);
        var band = Math.Pow(high, 0.4996667741545416);
        var a0 = 1 + (k / Q) + (k * k);
        return new Biquad(
            (high + (band * k / Q) + (k * k)) / a0,
            2 * ((k * k) - high) / a0,
            (high - (band * k / Q) + (k * k)) / a0,
            2 * ((k * k) - 1) / a0,
            (1 - (k / Q) + (k * k)) / a0);
    }

    private static Biquad HighPass(int sampleRate)
    {
        const double CornerHz = 38.13547087602444;
        const double Q = 0.5003270373238773;
        var k = Math.Tan(Math.PI * CornerHz / sampleRate);
        var a0 = 1 + (k / Q) + (k * k);
        return new Biquad(1, -2, 1, 2 * ((k * k) - 1) / a0, (1 - (k / Q) + (k * k)) / a0);
    }
}
