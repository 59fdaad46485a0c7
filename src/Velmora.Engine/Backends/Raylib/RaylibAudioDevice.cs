using System.Diagnostics;
using Raylib_cs;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;
using static Raylib_cs.Raylib;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// The speakers, through raylib. The host opens the device at launch with <see cref="Open"/>,
/// before the scene is built, and waits until the device has asked for its first samples, so the
/// first sound of a launch meets a stream that is already running, with a short buffer on
/// PulseAudio (<see cref="PulseLatency"/>) so each sound is heard soon after it is asked for. A device slow to start (a
/// sound server waking its sink takes up to a second or two) does not hold the launch: effects
/// asked for before it pulls samples are held and start, in order, at the first frame after it
/// does, rather than being lost in a buffer nobody plays. A run that stops before its window
/// opens never touches raylib. Opening logs one line naming the device, or saying there is none,
/// in which case every request is accepted silently. A clip loads when it is first played, as an
/// effect (decoded, with a few voices so that quick repeats overlap, each play at its own level,
/// pitch and pan) or as music (streamed, one at a time). Calls come from one thread at a time,
/// the one running the frame; dispose to close the device.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // How many plays of one effect can sound at once; the oldest is cut when a further one starts.
    private const int VoicesPerEffect = 4;

    // How long the launch waits for the device; held effects older than the other limit are dropped as stale.
    private const int StartWaitMs = 300;
    private const long StaleHeldMs = 2500;

    // Closing waits this long after the last effect started, so a sound asked for just before is heard, not cut as it starts.
    private static readonly TimeSpan CloseAfterLastEffect = TimeSpan.FromMilliseconds(200);

    private readonly AssetStore assets;
    private readonly Log log;
    private readonly List<ClipSlot> slots = [];
    private readonly Dictionary<string, SoundClip> clipsByPath = new(StringComparer.Ordinal);
    private readonly List<(SoundClip Clip, SoundShot Shot, long AskedAt)> held = [];
    private bool opened;
    private bool ready;
    private int music = -1;
    private long lastEffectAt;

    public RaylibAudioDevice(AssetStore assets, Log log)
    {
        this.assets = assets;
        this.log = log;
    }

    public bool IsReady
    {
        get
        {
            Open();
            return ready;
        }
    }

    public SoundClip Load(string assetPath)
    {
        if (clipsByPath.TryGetValue(assetPath, out var known))
        {
            return known;
        }

        var fullPath = assets.PathOf(assetPath);
        var slot = new ClipSlot(fullPath);
        if (!File.Exists(fullPath))
        {
            log.Error($"missing or unreadable asset: {fullPath}");
            slot.Broken = true;
        }

        var clip = new SoundClip(assetPath, slots.Count);
        slots.Add(slot);
        clipsByPath[assetPath] = clip;
        return clip;
    }

    public void PlayOneShot(SoundClip clip, SoundShot shot)
    {
        if (PlayableSlot(clip) is not { } slot || !LoadEffect(slot))
        {
            return;
        }

        if (!MixerStart.Running)
        {
            held.Add((clip, shot, Environment.TickCount64));
            return;
        }

        var voice = slot.Voices![slot.NextVoice];
        slot.NextVoice = (slot.NextVoice + 1) % slot.Voices.Length;
        SetSoundVolume(voice, shot.Volume);
        SetSoundPitch(voice, shot.Pitch);

        // raylib's pan runs from 1 (left) to 0 (right).
        SetSoundPan(voice, 0.5f - (0.5f * Math.Clamp(shot.Pan, -1, 1)));
        PlaySound(voice);
        lastEffectAt = Stopwatch.GetTimestamp();
    }

    public void PlayMusic(SoundClip clip, bool loop, float volume)
    {
        if (PlayableSlot(clip) is not { } slot)
        {
            return;
        }

        StopMusic();
        if (!LoadMusic(slot))
        {
            return;
        }

        slot.Music.Looping = loop;

        // Stopping rewinds the stream, so the music always starts from its beginning.
        StopMusicStream(slot.Music);
        Raylib_cs.Raylib.SetMusicVolume(slot.Music, volume);
        PlayMusicStream(slot.Music);
        music = clip.Handle;
    }

    public void StopMusic()
    {
        if (music >= 0)
        {
            StopMusicStream(slots[music].Music);
            music = -1;
        }
    }

    public void SetMusicVolume(float volume)
    {
        if (music >= 0)
        {
            Raylib_cs.Raylib.SetMusicVolume(slots[music].Music, volume);
        }
    }

    public void Update()
    {
        Open();
        if (MixerStart.Running)
        {
            MixerStart.Detach();
        }

        if (held.Count > 0 && MixerStart.Running)
        {
            var now = Environment.TickCount64;
            var due = held.Where(h => now - h.AskedAt < StaleHeldMs).ToList();
            held.Clear();
            foreach (var (clip, shot, _) in due)
            {
                PlayOneShot(clip, shot);
            }
        }

        if (music >= 0)
        {
            UpdateMusicStream(slots[music].Music);
        }
    }

    public void Dispose()
    {
        if (!ready)
        {
            return;
        }

        if (lastEffectAt != 0 && Stopwatch.GetElapsedTime(lastEffectAt) is var since && since < CloseAfterLastEffect)
        {
            Thread.Sleep(CloseAfterLastEffect - since);
        }

        StopMusic();
        MixerStart.Detach();
        foreach (var slot in slots)
        {
            if (slot.Voices is { } voices)
            {
                for (var i = 1; i < voices.Length; i++)
                {
                    UnloadSoundAlias(voices[i]);
                }

                UnloadSound(voices[0]);
            }

            if (slot.HasMusic)
            {
                UnloadMusicStream(slot.Music);
            }
        }

        CloseAudioDevice();
        ready = false;
    }

    /// <summary>Opens the device once, logs what it opened and waits briefly for it to start pulling samples.</summary>
    public void Open()
    {
        if (opened)
        {
            return;
        }

        opened = true;

        PulseLatency.Request();

        // ALSA's complaints would bury the one line logged below; raylib's own lines are read for it.
        var description = AudioDeviceLines.Reading(() => AlsaMessages.Silenced(InitAudioDevice));
        SetTraceLogLevel(RaylibHost.TraceLevel);
        ready = IsAudioDeviceReady();
        if (!ready)
        {
            log.Info("audio: no audio device, playing silently");
            return;
        }

        MixerStart.Attach();
        var waited = MixerStart.Wait(StartWaitMs);
        log.Info($"audio: {description}; {(waited is { } ms ? $"running after {ms:F0} ms" : $"not running after {StartWaitMs} ms, effects held until it runs")}");
    }

    private ClipSlot? PlayableSlot(SoundClip clip)
    {
        Open();
        return ready && (uint)clip.Handle < (uint)slots.Count && slots[clip.Handle] is { Broken: false } slot ? slot : null;
    }

    private bool LoadEffect(ClipSlot slot)
    {
        if (slot.Voices is not null)
        {
            return true;
        }

        var sound = LoadSound(slot.FullPath);
        if (!IsSoundValid(sound))
        {
            return Unreadable(slot);
        }

        var voices = new Sound[VoicesPerEffect];
        voices[0] = sound;
        for (var i = 1; i < voices.Length; i++)
        {
            voices[i] = LoadSoundAlias(sound);
        }

        slot.Voices = voices;
        return true;
    }

    private bool LoadMusic(ClipSlot slot)
    {
        if (slot.HasMusic)
        {
            return true;
        }

        slot.Music = LoadMusicStream(slot.FullPath);
        if (!IsMusicValid(slot.Music))
        {
            return Unreadable(slot);
        }

        slot.HasMusic = true;
        return true;
    }

    private bool Unreadable(ClipSlot slot)
    {
        log.Error($"missing or unreadable asset: {slot.FullPath}");
        slot.Broken = true;
        return false;
    }

    private sealed class ClipSlot(string fullPath)
    {
        public string FullPath { get; } = fullPath;

        public bool Broken { get; set; }

        public Sound[]? Voices { get; set; }

        public int NextVoice { get; set; }

        public bool HasMusic { get; set; }

        // A field: raylib reads the loop flag from the struct handed to each call.
        public Music Music;
    }
}
