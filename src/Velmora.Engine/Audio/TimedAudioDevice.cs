using System.Diagnostics;
using System.Globalization;

namespace Velmora.Engine.Audio;

/// <summary>
/// Passes every request on to another device and writes one line for each play: the monotonic
/// time in stopwatch ticks, "effect" or "music", the asset path, then level, pitch and pan. A
/// recording of the output can be laid against these lines to measure when each sound was heard.
/// </summary>
public sealed class TimedAudioDevice(IAudioDevice inner, TextWriter lines) : IAudioDevice
{
    public bool IsReady => inner.IsReady;

    public SoundClip Load(string assetPath) => inner.Load(assetPath);

    public void PlayOneShot(SoundClip clip, SoundShot shot)
    {
        Write("effect", clip, shot);
        inner.PlayOneShot(clip, shot);
    }

    public void PlayMusic(SoundClip clip, bool loop, float volume)
    {
        Write("music", clip, new SoundShot(volume));
        inner.PlayMusic(clip, loop, volume);
    }

    public void StopMusic() => inner.StopMusic();

    public void SetMusicVolume(float volume) => inner.SetMusicVolume(volume);

    public void Update() => inner.Update();

    // Stamped before the request goes on, so the time measured includes all the device does with it.
    private void Write(string kind, SoundClip clip, SoundShot shot)
    {
        lines.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Stopwatch.GetTimestamp()} {kind} {clip.Path} {shot.Volume:F4} {shot.Pitch:F4} {shot.Pan:F4}"));
        lines.Flush();
    }
}
