/*
 * Tests the sound player against clip lists written as JSON into a temporary folder.
 * EngineWithList writes the list and builds an engine on that folder, StartSoundPlayer attaches an
 * AudioManager and runs one frame, and the tests then read the play requests and log lines that
 * the recording device and sink have gathered. Just the list is written, no clip files, so what is
 * checked is the path, volume and third flag of each request, not any audio.
 */
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Platform;
using Velmora.Ui;

namespace Velmora.Tests.Ui;

public class SoundPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the folder, device and log start
    /// empty every time and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-sound-").FullName;
    private readonly RecordingAudioDevice device = new();
    private readonly RecordingLogSink log = new();

    [Fact]
    public void The_first_entry_of_an_id_wins_and_unknown_ids_are_left_out()
    {
        var engine = EngineWithList("""
            {"clips":[
              {"type":"AC_MAIN_MUSIC","clip":"sounds/music.wav"},
              {"type":"AC_BUTTON","clip":"sounds/first.wav"},
              {"type":"AC_BUTTON","clip":"sounds/second.wav"},
              {"type":"AC_NO_SUCH_SOUND","clip":"sounds/other.wav"}
            ]}
            """);
        var audio = StartSoundPlayer(engine, isSoundOn: true);

        audio.PlaySound(AudioClipType.AC_BUTTON);

        // The last request is compared because the music has already made one of its own during
        // the first frame.
        Assert.Equal(new PlayRequest("sounds/first.wav", 1, false), device.Requests[^1]);
        Assert.Single(log.Lines, static line => line.Contains("AC_NO_SUCH_SOUND", StringComparison.Ordinal));
        // Four entries leave two: the music and the first AC_BUTTON. The repeated id and the
        // unknown one add nothing.
        Assert.Equal(2, audio.audioDic.Count);
    }

    [Fact]
    public void With_sound_off_at_start_effects_are_silent_and_the_music_always_is()
    {
        var engine = EngineWithList("""{"clips":[{"type":"AC_MAIN_MUSIC","clip":"m.wav"},{"type":"AC_Score","clip":"s.wav"}]}""");

        var audio = StartSoundPlayer(engine, isSoundOn: false);
        audio.PlaySound(AudioClipType.AC_Score);

        // Sounds that are off are still requested, at volume 0; the music comes first because the
        // starting frame plays it.
        Assert.Equal([new PlayRequest("m.wav", 0, true), new PlayRequest("s.wav", 0, false)], device.Requests);
        Assert.Equal(0, audio.AS_MUSIC.Volume);
    }

    [Fact]
    public void A_sound_without_a_clip_plays_nothing_and_is_reported_once()
    {
        var engine = EngineWithList("""{"clips":[]}""");
        var audio = StartSoundPlayer(engine, isSoundOn: true);

        audio.PlaySound(AudioClipType.AC_Drum);
        audio.PlaySound(AudioClipType.AC_Drum);

        // Even the starting frame asks for nothing, as the empty list has no music either.
        Assert.Empty(device.Requests);
        Assert.Single(log.Lines, static line => line.Contains("AC_Drum", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_list_gives_one_line_and_no_sounds()
    {
        var engine = EngineWithList("{\"clips\":[");

        Assert.Empty(AudioManager.ReadAuthoredList(engine));
        // The whole log is counted, so building the engine must not write a line either.
        Assert.Single(log.Lines);
    }

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    private EngineContext EngineWithList(string json)
    {
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "audio.json"), json);
        var logger = new Log();
        logger.AddSink(log);
        var application = new ApplicationInfo("test.velmora", "Velmora", "en", PlatformKind.Linux, folder, new RecordingUrlOpener());
        return new EngineContext(new EngineSetup(logger, application, new AssetStore(folder), new MemoryPreferences(), device, new GameRandom(1), 1080, 1920));
    }

    private AudioManager StartSoundPlayer(EngineContext engine, bool isSoundOn)
    {
        // The saved sound setting and the clip list have to be in place before the step below,
        // which starts the component and plays the music at the volume they give.
        var game = new GameManager(engine) { dataSave = new DataSaveModule { isSoundOn = isSoundOn } };
        var audio = engine.Scene.Create("AudioManager").AddComponent(new AudioManager { game = game, listAudioStruct = AudioManager.ReadAuthoredList(engine) });
        new HeadlessHost(engine).Step();
        return audio;
    }
}
