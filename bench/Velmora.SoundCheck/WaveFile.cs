namespace Velmora.SoundCheck;

/// <summary>Reads the game's clips: 16-bit PCM WAV, mono or stereo, brought to mono at the recording's rate.</summary>
internal static class WaveFile
{
    public static double[] ReadMono(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var channels = BitConverter.ToInt16(bytes, 22);
        var rate = BitConverter.ToInt32(bytes, 24);
        var at = 12;
        while (at + 8 <= bytes.Length && !(bytes[at] == 'd' && bytes[at + 1] == 'a' && bytes[at + 2] == 't' && bytes[at + 3] == 'a'))
        {
            at += 8 + BitConverter.ToInt32(bytes, at + 4);
        }

        var frames = BitConverter.ToInt32(bytes, at + 4) / (2 * channels);
        var mono = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                mono[i] += BitConverter.ToInt16(bytes, at + 8 + (2 * ((i * channels) + c))) / 32768.0 / channels;
            }
        }

        if (rate == PulseRecorder.Rate)
        {
            return mono;
        }

        // Sample and hold is enough for a contour.
        var resampled = new double[(long)frames * PulseRecorder.Rate / rate];
        for (var i = 0; i < resampled.Length; i++)
        {
            resampled[i] = mono[(long)i * rate / PulseRecorder.Rate];
        }

        return resampled;
    }
}
