using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Platform;

namespace Velmora.Tests.Engine;

/// <summary>A bare engine on the headless host, with nothing of the game in it.</summary>
internal sealed class EngineFixture
{
    /// <summary>
    /// Pointer tests write screen points for these defaults: (540, 960) is the centre of 1080 by
    /// 1920, so another default size would move what they press.
    /// </summary>
    public EngineFixture(int width = 1080, int height = 1920)
    {
        var application = new ApplicationInfo("test.velmora", "Velmora", "en", PlatformKind.Linux, Path.GetTempPath(), new RecordingUrlOpener());
        Engine = new EngineContext(new EngineSetup(new Log(), application, new AssetStore(AppContext.BaseDirectory), new MemoryPreferences(), new RecordingAudioDevice(), new GameRandom(7), width, height));
        Host = new HeadlessHost(Engine);
    }

    public EngineContext Engine { get; }

    public HeadlessHost Host { get; }
}
