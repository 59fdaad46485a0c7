using Velmora.Engine.Audio;
using Velmora.Engine.Scenes;

namespace Velmora.Ui;

/// <summary>One authored entry of the sound list: a sound id and its clip.</summary>
public readonly record struct AudioStruct(AudioClipType type, SoundClip clip);

/// <summary>The game's one sound player: an effects channel, a music channel and the map from sound id to clip.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager instance = null!;

    public Dictionary<AudioClipType, SoundClip> audioDic = [];
    public List<AudioStruct> listAudioStruct = [];
    public SoundChannel AS_SOUND = null!;
    public SoundChannel AS_MUSIC = null!;

    public void PlaySound(AudioClipType type)
    {
    }

    public void PlayMusic(AudioClipType type)
    {
    }
}
