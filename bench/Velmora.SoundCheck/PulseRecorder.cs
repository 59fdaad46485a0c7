using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.SoundCheck;

/// <summary>
/// Captures the default sink's monitor as 32-bit float stereo at 44.1 kHz in 10 ms blocks on a
/// thread of its own, and keeps for each block when it arrived and how old PulseAudio said its
/// data was, so each sample can be put on the monotonic clock the game stamps its requests with.
/// </summary>
internal sealed unsafe partial class PulseRecorder : IDisposable
{
    public const int Rate = 44100;
    private const int BlockFrames = Rate / 100;
    private const int FloatLe = 5;
    private const ulong SteadyMicros = 20_000;
    private const int Playback = 1;
    private const int Record = 2;

    private readonly nint stream;
    private readonly nint silence;
    private readonly Thread reader;
    private readonly Thread filler;
    private readonly List<float> samples = [];
    private readonly List<(long Frames, long Ticks, ulong LatencyMicros)> stamps = [];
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
    /// The monotonic time in stopwatch ticks of frame 0: the median over the steady blocks, so one
    /// late wake-up does not move it.
    /// </summary>
    public long StartTicks()
    {
        var starts = stamps.Where(s => s.LatencyMicros < SteadyMicros).Select(s => s.Ticks - (long)(s.LatencyMicros * (ulong)Stopwatch.Frequency / 1_000_000) - (s.Frames * Stopwatch.Frequency / Rate)).Order().ToList();
        return starts[starts.Count / 2];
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
            while (!stopping)
            {
                int error;
                if (Write(silence, data, (nuint)(block.Length * sizeof(float)), &error) < 0)
                {
                    return;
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
