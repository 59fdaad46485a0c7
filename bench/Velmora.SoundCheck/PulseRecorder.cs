using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.SoundCheck;

/// <summary>
/// Captures the default sink's monitor as 32-bit float stereo at 44.1 kHz in 10 ms blocks on a
/// thread of its own, and keeps for each block when it arrived and how old PulseAudio said its
/// data was, so each sample can be put on the monotonic clock the game stamps its requests with.
/// A stream of its own plays into the sink meanwhile, asking for 10 ms of latency: a null sink
/// renders only for its streams, in blocks as long as the lowest latency one of them asks for
/// (two seconds with none), so without it the monitor would start late and arrive in lumps. That
/// stream is silent but for the clips given to <see cref="Play"/> and a mark each second, a few samples flipping at full rate, written
/// when PulseAudio says they are due at the sink: where the marks land in the recording ties its
/// frames to the clock (<see cref="Calibrate"/>) more closely than the capture's arrival times.
/// </summary>
internal sealed unsafe partial class PulseRecorder : IDisposable
{
    public const int Rate = 44100;
    private const int BlockFrames = Rate / 100;
    private const int FloatLe = 5;
    private const ulong SteadyMicros = 20_000;
    private const int MarkEveryBlocks = 100;
    private const int MarkFrames = 24;
    private const float MarkLevel = 0.25f;
    private const int Playback = 1;
    private const int Record = 2;

    private readonly nint stream;
    private readonly nint silence;
    private readonly Thread reader;
    private readonly Thread filler;
    private readonly List<float> samples = [];
    private readonly List<(long Frames, long Ticks, ulong LatencyMicros)> stamps = [];
    private readonly List<long> markTicks = [];
    private readonly List<long> markFrames = [];
    private readonly List<long> playTicks = [];
    private float[]? played;
    private int playedAt;
    private (double Frame, double FramesPerTick)? fit;
    private volatile bool stopping;

    public PulseRecorder()
    {
        var spec = new SampleSpec { Format = FloatLe, Rate = Rate, Channels = 2 };
        var attributes = new BufferAttributes { MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuffer = uint.MaxValue, MinRequest = uint.MaxValue, FragmentSize = BlockFrames * 8 };
        int error;
        stream = New(null, "velmora-sound-check", Record, "@DEFAULT_MONITOR@", "capture", &spec, null, &attributes, &error);
        if (stream == 0)
        {
            throw new InvalidOperationException($"PulseAudio recording could not start (error {error}): is a server running with a default sink?");
        }

        var quick = new BufferAttributes { MaxLength = uint.MaxValue, TLength = BlockFrames * 8, PreBuffer = uint.MaxValue, MinRequest = uint.MaxValue, FragmentSize = uint.MaxValue };
        silence = New(null, "velmora-sound-check", Playback, null, "silence", &spec, null, &quick, &error);
        if (silence == 0)
        {
            throw new InvalidOperationException($"PulseAudio playback could not start (error {error})");
        }

        filler = new Thread(FillSilence) { IsBackground = true, Name = "silence" };
        filler.Start();
        reader = new Thread(Read) { IsBackground = true, Name = "capture" };
        reader.Start();
    }

    /// <summary>
    /// Plays a mono clip through the recorder's own stream, due at the sink at the time <see cref="Played"/>
    /// gives: a sound whose delay is known to be none, measured as the game's are, tells whether the
    /// measurement itself is right.
    /// </summary>
    public void Play(float[] clip)
    {
        lock (samples)
        {
            played = clip;
            playedAt = 0;
        }
    }

    /// <summary>When each clip given to <see cref="Play"/> was due at the sink, in stopwatch ticks.</summary>
    public IReadOnlyList<long> Played
    {
        get
        {
            lock (samples)
            {
                return [.. playTicks];
            }
        }
    }

    /// <summary>Interleaved left, right.</summary>
    public float[] Stop()
    {
        stopping = true;
        reader.Join();
        filler.Join();
        lock (samples)
        {
            return [.. samples];
        }
    }

    /// <summary>Waits until the blocks come as they are captured, 10 ms apart and fresh; the sink takes a second or two to lower its latency.</summary>
    public void WaitUntilSteady()
    {
        for (var waited = 0; waited < 100; waited++)
        {
            Thread.Sleep(50);
            lock (samples)
            {
                if (stamps.Count(s => s.LatencyMicros < SteadyMicros) > 20)
                {
                    return;
                }
            }
        }

        throw new InvalidOperationException("the recording never ran steadily: is the default sink a null sink?");
    }

    /// <summary>
    /// The frame of the recording that sounded at monotonic time <paramref name="ticks"/>: from
    /// the marks once <see cref="Calibrate"/> has found them, else from the capture's arrival
    /// times. The sink's clock runs a little apart from the system's, so a line is fitted.
    /// </summary>
    public double FrameAt(long ticks)
    {
        fit ??= Fit([.. stamps.Where(s => s.LatencyMicros < SteadyMicros).Select(s => (s.Ticks - (s.LatencyMicros * (double)Stopwatch.Frequency / 1_000_000), (double)s.Frames))]);
        return fit.Value.Frame + ((ticks - Origin) * fit.Value.FramesPerTick);
    }

    /// <summary>Frames of the sink a second of the system's clock.</summary>
    public double MeasuredRate() => FrameAt(Origin + Stopwatch.Frequency) - FrameAt(Origin);

    /// <summary>
    /// Finds the marks in the recording (interleaved, as <see cref="Stop"/> gave it) near where
    /// the arrival times put them, and fits the frames to the clock by them. Returns how many were
    /// found and how far the worst lay off the fitted line, in ms.
    /// </summary>
    public (int Found, double WorstMs) Calibrate(float[] recording)
    {
        var pairs = new List<(double Ticks, double Frame)>();
        foreach (var ticks in markTicks)
        {
            var guess = (long)FrameAt(ticks);
            for (var frame = Math.Max(1, guess - (Rate / 5)); frame < Math.Min((recording.Length / 2) - 4, guess + (Rate / 5)); frame++)
            {
                if (IsMark(recording, frame))
                {
                    pairs.Add((ticks, frame));
                    markFrames.Add(frame);
                    break;
                }
            }
        }

        if (pairs.Count < 3)
        {
            return (pairs.Count, double.NaN);
        }

        fit = Fit(pairs);
        var worst = pairs.Max(p => Math.Abs(FrameAt((long)p.Ticks) - p.Frame)) * 1000 / Rate;
        return (pairs.Count, worst);
    }

    /// <summary>
    /// Takes the marks <see cref="Calibrate"/> found out of <paramref name="recording"/> again, so
    /// that only what the game played is measured. A mark that lands in a sound's opening is, for
    /// its half millisecond, louder than the sound, and pulls the contour's best match onto itself:
    /// the sound was reported tens of ms late although it was heard on time.
    /// </summary>
    public void RemoveMarks(float[] recording)
    {
        foreach (var found in markFrames)
        {
            // The search stops on a mark's first frame or its second; the first is above the next.
            var start = recording[2 * found] > recording[(2 * found) + 2] ? found : found - 1;
            for (var i = 0; i < MarkFrames * 2; i++)
            {
                recording[(2 * start) + i] -= (i / 2) % 2 == 0 ? MarkLevel : -MarkLevel;
            }
        }
    }

    // A mark flips sign every sample by more than any game sound moves from one sample to the next.
    private static bool IsMark(float[] recording, long frame)
    {
        for (var i = 0; i < 4; i++)
        {
            var at = 2 * (frame + i);
            if (Math.Abs(recording[at] - recording[at - 2]) < MarkLevel * 1.5f)
            {
                return false;
            }
        }

        return true;
    }

    private long Origin => stamps[0].Ticks;

    private (double Frame, double FramesPerTick) Fit(List<(double Ticks, double Frame)> points)
    {
        var meanTicks = points.Average(p => p.Ticks - Origin);
        var meanFrames = points.Average(p => p.Frame);
        var slope = points.Sum(p => (p.Ticks - Origin - meanTicks) * (p.Frame - meanFrames)) / points.Sum(p => (p.Ticks - Origin - meanTicks) * (p.Ticks - Origin - meanTicks));
        return (meanFrames - (slope * meanTicks), slope);
    }

    public void Dispose()
    {
        Free(stream);
        Free(silence);
    }

    private void FillSilence()
    {
        var block = new float[BlockFrames * 2];
        fixed (float* data = block)
        {
            for (var count = 1L; !stopping; count++)
            {
                Array.Clear(block);
                var marked = count % MarkEveryBlocks == 0;
                for (var i = 0; marked && i < MarkFrames * 2; i++)
                {
                    block[i] = (i / 2) % 2 == 0 ? MarkLevel : -MarkLevel;
                }

                bool starting;
                lock (samples)
                {
                    starting = played is not null && playedAt == 0;
                    for (var frame = 0; played is { } clip && frame < BlockFrames && playedAt < clip.Length; frame++, playedAt++)
                    {
                        block[2 * frame] += clip[playedAt];
                        block[(2 * frame) + 1] += clip[playedAt];
                    }
                }

                int error;
                var due = Stopwatch.GetTimestamp() + (long)(GetLatency(silence, &error) * (ulong)Stopwatch.Frequency / 1_000_000);
                if (Write(silence, data, (nuint)(block.Length * sizeof(float)), &error) < 0)
                {
                    return;
                }

                lock (samples)
                {
                    if (marked)
                    {
                        markTicks.Add(due);
                    }

                    if (starting)
                    {
                        playTicks.Add(due);
                    }
                }
            }
        }
    }

    private void Read()
    {
        var block = new float[BlockFrames * 2];
        long frames = 0;
        fixed (float* data = block)
        {
            while (!stopping)
            {
                int error;
                if (ReadBlock(stream, data, (nuint)(block.Length * sizeof(float)), &error) < 0)
                {
                    return;
                }

                var now = Stopwatch.GetTimestamp();
                frames += BlockFrames;
                var latency = GetLatency(stream, &error);
                lock (samples)
                {
                    samples.AddRange(block);
                    stamps.Add((frames, now, latency));
                }
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttributes
    {
        public uint MaxLength;
        public uint TLength;
        public uint PreBuffer;
        public uint MinRequest;
        public uint FragmentSize;
    }

    [LibraryImport("libpulse-simple.so.0", EntryPoint = "pa_simple_new", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint New(string? server, string name, int direction, string? device, string streamName, SampleSpec* spec, void* map, BufferAttributes* attributes, int* error);

    [LibraryImport("libpulse-simple.so.0", EntryPoint = "pa_simple_write")]
    private static partial int Write(nint stream, void* data, nuint bytes, int* error);

    [LibraryImport("libpulse-simple.so.0", EntryPoint = "pa_simple_read")]
    private static partial int ReadBlock(nint stream, void* data, nuint bytes, int* error);

    [LibraryImport("libpulse-simple.so.0", EntryPoint = "pa_simple_get_latency")]
    private static partial ulong GetLatency(nint stream, int* error);

    [LibraryImport("libpulse-simple.so.0", EntryPoint = "pa_simple_free")]
    private static partial void Free(nint stream);
}
