using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;
using Velmora.Engine.Scenes;

namespace Velmora.Ui;

/// <summary>One authored entry of the sound list: a sound id and its clip.</summary>
public readonly record struct AudioStruct(AudioClipType Type, SoundClip Clip);

/// <summary>
/// The game's one sound player: an effects channel and a music channel that follow the player's
/// sound switch and their volumes in the player's settings (the music's is silent unless the
/// player raises it), and the map from sound id to clip, built once from the authored list with
/// the first entry of an id winning.
/// </summary>
public sealed class AudioManager : Component
{
    public const string ListAsset = "data/audio.json";

    public static AudioManager instance = null!;

    public Dictionary<AudioClipType, SoundClip> audioDic = [];
    public List<AudioStruct> listAudioStruct = [];
    public SoundChannel AS_SOUND = null!;
    public SoundChannel AS_MUSIC = null!;
    public PlayerSettings playerSettings = new();

    // Each id without a clip is reported once, not at every request.
    private readonly HashSet<AudioClipType> reportedMissing = [];

    /// <summary>Before the play controller, whose start already asks for sounds; after the loading controller, which loads the record read here.</summary>
    public override int StartOrder => -50;

    /// <summary>
    /// Reads the authored list (<c>{"clips":[{"type":"AC_BUTTON","clip":"sounds/AC_BUTTON.wav"}]}</c>)
    /// and loads each clip. A missing or broken list logs one line and gives no entries; an entry
    /// naming no known sound id logs one line and is left out.
    /// </summary>
    public static List<AudioStruct> ReadAuthoredList(EngineContext engine, string asset = ListAsset)
    {
        var log = engine.Log;
        AudioListFile? file;
        try
        {
            file = JsonSerializer.Deserialize(engine.Assets.ReadText(asset), AudioListJsonContext.Default.AudioListFile);
        }
        catch (Exception error) when (error is AssetException or JsonException)
        {
            log.Error($"Sound list: {error.Message}; no sounds");
            return [];
        }

        var list = new List<AudioStruct>();
        foreach (var entry in file?.Clips ?? [])
        {
            if (!Enum.TryParse<AudioClipType>(entry.Type, ignoreCase: false, out var type) || !Enum.IsDefined(type) || entry.Clip.Length == 0)
            {
                log.Error($"Sound list: entry \"{entry.Type}\" -> \"{entry.Clip}\" names no sound id or no clip; left out");
                continue;
            }

            list.Add(new AudioStruct(type, engine.Audio.Load(entry.Clip)));
        }

        return list;
    }

    /// <summary>Plays the clip of <paramref name="type"/> once on the effects channel, over whatever it plays.</summary>
    public void PlaySound(AudioClipType type)
    {
        if (ClipOf(type) is { } clip)
        {
            AS_SOUND.PlayOneShot(clip);
        }
    }

    /// <summary>Stops the music channel and starts the clip of <paramref name="type"/> on it from the beginning.</summary>
    public void PlayMusic(AudioClipType type)
    {
        if (ClipOf(type) is not { } clip)
        {
            return;
        }

        AS_MUSIC.Stop();
        AS_MUSIC.Clip = clip;
        AS_MUSIC.Play();
    }

    protected override void OnCreated()
    {
        instance = this;
        AS_SOUND ??= new SoundChannel(Engine.Audio, isMusic: false);
        AS_MUSIC ??= new SoundChannel(Engine.Audio, isMusic: true) { Loop = true };
        audioDic = new Dictionary<AudioClipType, SoundClip>(listAudioStruct.Count);
        foreach (var entry in listAudioStruct)
        {
            audioDic.TryAdd(entry.Type, entry.Clip);
        }
    }

    /// <summary>Sets both channels from the sound switch and the two volumes.</summary>
    public void ApplyVolumes()
    {
        var on = GameManager.instance.dataSave.isSoundOn;
        AS_SOUND.Volume = on ? playerSettings.EffectsVolume / (float)PlayerSettings.FullVolume : 0;
        AS_MUSIC.Volume = on ? playerSettings.MusicVolume / (float)PlayerSettings.FullVolume : 0;
    }

    protected override void OnStart()
    {
        ApplyVolumes();
        PlayMusic(AudioClipType.AC_MAIN_MUSIC);
    }

    private SoundClip? ClipOf(AudioClipType type)
    {
        if (audioDic.TryGetValue(type, out var clip))
        {
            return clip;
        }

        if (reportedMissing.Add(type))
        {
            Engine.Log.Error($"no sound clip for {type}; it plays nothing");
        }

        return null;
    }
}

internal sealed class AudioListFile
{
    public List<AudioListEntry> Clips { get; set; } = [];
}

internal sealed class AudioListEntry
{
    public string Type { get; set; } = "";

    public string Clip { get; set; } = "";
}

// The authored list spells its keys in camelCase.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(AudioListFile))]
internal sealed partial class AudioListJsonContext : JsonSerializerContext;
