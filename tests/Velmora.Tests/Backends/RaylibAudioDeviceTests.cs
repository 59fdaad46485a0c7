/*
 * Checks that the audio device answers a missing clip with one shared clip object and a single log
 * line giving its full path.
 */
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Platform;
using Velmora.Platform;

namespace Velmora.Tests.Backends;

public sealed class RaylibAudioDeviceTests
{
    [Fact]
    public void A_missing_clip_is_named_once_in_the_log_and_loading_it_again_gives_the_same_clip()
    {
        // Nothing creates this uniquely named folder, so the clip is bound to be missing.
        var root = Path.Combine(Path.GetTempPath(), "velmora-audio-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        var lines = new RecordingLogSink();
        log.AddSink(lines);
        using var device = new RaylibAudioDevice(new AssetStore(root), log);

        var first = device.Load("sounds/gone.wav");
        var second = device.Load("sounds/gone.wav");

        Assert.Same(first, second);
        // Single also fails if the second load logs again.
        var line = Assert.Single(lines.Lines);
        Assert.Contains(Path.Combine(root, "sounds", "gone.wav"), line, StringComparison.Ordinal);
    }
}
