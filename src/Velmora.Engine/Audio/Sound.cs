namespace Velmora.Engine.Audio;

/// <summary>A loaded sound: its asset path and the device's handle for it.</summary>
public sealed record SoundClip(string Path, int Handle);

/// <summary>
/// How one play of an effect is heard: its level (0 to 1), its pitch as a speed (1 as recorded)
/// and its place from -1 (left) through 0 (centre) to 1 (right).
/// </summary>
public readonly record struct SoundShot(float Volume, float Pitch = 1, float Pan = 0);

/// <summary>The sound device of a host. The window's plays through the speakers; the headless one records.</summary>
public interface IAudioDevice
{
    /// <summary>False when there is no device: every request is then accepted and silent.</summary>
    bool IsReady { get; }

    SoundClip Load(string assetPath);

    /// <summary>Plays <paramref name="clip"/> once, mixed over what is playing.</summary>
    void PlayOneShot(SoundClip clip, SoundShot shot);

    /// <summary>Starts <paramref name="clip"/> as the music from its beginning.</summary>
    void PlayMusic(SoundClip clip, bool loop, float volume);

    void StopMusic();

    void SetMusicVolume(float volume);

    /// <summary>Called once per frame to keep streamed music going.</summary>
    void Update();
}

/// <summary>
/// A playback channel. The effects channel plays one-shots that overlap at its volume; the music
/// channel plays its one clip, looping or not, at its volume times <see cref="Duck"/>.
/// </summary>
public sealed class SoundChannel
{
    private readonly IAudioDevice device;
    private readonly bool isMusic;
    private float volume = 1;
    private float duck = 1;

    public SoundChannel(IAudioDevice device, bool isMusic)
    {
        this.device = device;
        this.isMusic = isMusic;
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0, 1);
            ApplyMusicVolume();
        }
    }

    /// <summary>A gain under the volume (0 to 1) that lowers the music for a moment without changing the player's setting.</summary>
    public float Duck
    {
        get => duck;
        set
        {
            duck = Math.Clamp(value, 0, 1);
            ApplyMusicVolume();
        }
    }

    public bool Loop { get; set; } = true;

    public SoundClip? Clip { get; set; }

    /// <summary>Plays <paramref name="clip"/> once at the channel's volume.</summary>
    public void PlayOneShot(SoundClip clip) => PlayOneShot(clip, new SoundShot(1));

    /// <summary>Plays <paramref name="clip"/> once as <paramref name="shot"/> asks, its level scaled by the channel's volume.</summary>
    public void PlayOneShot(SoundClip clip, SoundShot shot) => device.PlayOneShot(clip, shot with { Volume = shot.Volume * volume });

    /// <summary>Starts the channel's clip from the beginning.</summary>
    public void Play()
    {
        if (Clip is not null)
        {
            device.PlayMusic(Clip, Loop, volume * duck);
        }
    }

    public void Stop() => device.StopMusic();

    private void ApplyMusicVolume()
    {
        if (isMusic)
        {
            device.SetMusicVolume(volume * duck);
        }
    }
}

/// <summary>A device that accepts every request and keeps nothing: headless runs of any length.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => true;

    public SoundClip Load(string assetPath) => new(assetPath, 0);

    public void PlayOneShot(SoundClip clip, SoundShot shot)
    {
    }

    public void PlayMusic(SoundClip clip, bool loop, float volume)
    {
    }

    public void StopMusic()
    {
    }

    public void SetMusicVolume(float volume)
    {
    }

    public void Update()
    {
    }
}

/// <summary>What the headless device was asked to play, in order.</summary>
public sealed record PlayRequest(string Path, float Volume, bool IsMusic, float Pitch = 1, float Pan = 0);

/// <summary>A silent device that records every request: tests assert on it, and it stands in when no sound card exists.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<SoundClip> clips = [];
    private readonly List<PlayRequest> requests = [];

    public bool IsReady => true;

    public IReadOnlyList<PlayRequest> Requests => requests;

    public SoundClip Load(string assetPath)
    {
        var clip = new SoundClip(assetPath, clips.Count);
        clips.Add(clip);
        return clip;
    }

    public void PlayOneShot(SoundClip clip, SoundShot shot) => requests.Add(new PlayRequest(clip.Path, shot.Volume, false, shot.Pitch, shot.Pan));

    public void PlayMusic(SoundClip clip, bool loop, float volume)
    {
        MusicVolume = volume;
        requests.Add(new PlayRequest(clip.Path, volume, true));
    }

    public void StopMusic()
    {
    }

    /// <summary>The music's volume as last set, the duck included.</summary>
    public float MusicVolume { get; private set; }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void Update()
    {
    }

    public void ClearRequests() => requests.Clear();
}
