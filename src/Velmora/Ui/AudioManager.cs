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
/// the first entry of an id winning. What repeats all game long (the pick-up, the drop, the cats'
/// calls) varies a little each time, in pitch and level, from the engine's random source; a
/// clear adds the layers of its <see cref="ClearSound"/> at its place on the board; the lose
/// sound comes with the game-over sting; and the music is ducked under both.
/// </summary>
public sealed class AudioManager : Component
{
    public const string ListAsset = "data/audio.json";

    public GameManager game = null!;
    public Dictionary<AudioClipType, SoundClip> audioDic = [];
    public List<AudioStruct> listAudioStruct = [];
    public SoundChannel AS_SOUND = null!;
    public SoundChannel AS_MUSIC = null!;
    public PlayerSettings playerSettings = new();

    /// <summary>Half the spread of a varied sound's pitch, in semitones, and the most its level drops, in decibels.</summary>
    public const float PitchSpreadSemitones = 0.5f;

    public const float LevelSpreadDb = 1.5f;

    /// <summary>How far the music goes down under a clear and under the game over, and for how long.</summary>
    public const float ClearDuckDb = 4;

    public const float ClearDuckSeconds = 0.6f;

    public const float GameOverDuckDb = 8;

    public const float GameOverDuckSeconds = 2.5f;

    // Each id without a clip is reported once, not at every request.
    private readonly HashSet<AudioClipType> reportedMissing = [];
    private readonly MusicDuck duck = new();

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

    /// <summary>Whether a sound is one that repeats all game long and so varies at each play.</summary>
    public static bool Varies(AudioClipType type) => type is AudioClipType.AC_TAKE_BLOCK or AudioClipType.AC_PUT_BLOCK
        or >= AudioClipType.TapKitty and <= AudioClipType.TapJasper
        or AudioClipType.Char6_happy1 or AudioClipType.Char6_happy2
        or >= AudioClipType.Jasper_Happy_3 and <= AudioClipType.Toby_Happy_3;

    /// <summary>
    /// The gain of a volume step in percent: 100 is full, each fifth below it 5 dB quieter
    /// (80 is -5 dB, 20 is -20 dB), 0 is off. Steps even in decibels sound even to the ear.
    /// </summary>
    public static float VolumeGain(int percent) =>
        percent <= 0 ? 0 : MathF.Pow(10, (Math.Min(percent, PlayerSettings.FullVolume) - PlayerSettings.FullVolume) * 0.25f / 20);

    /// <summary>Plays the clip of <paramref name="type"/> once on the effects channel, over whatever it plays.</summary>
    public void PlaySound(AudioClipType type)
    {
        if (type == AudioClipType.AC_LOSE_EFFECT)
        {
            Play(AudioClipType.AC_GAME_OVER_STING, new SoundShot(1));
            duck.Duck(GameOverDuckDb, GameOverDuckSeconds);
        }

        Play(type, Varies(type) ? Varied() : new SoundShot(1));
    }

    /// <summary>Plays a clear's clip in rotation with the layers of <paramref name="sound"/>, all at its place, and ducks the music under it.</summary>
    public void PlayClear(AudioClipType clip, ClearSound sound)
    {
        var shot = new SoundShot(1, 1, sound.Pan);
        Play(clip, shot);
        if (sound.Layer is { } layer)
        {
            Play(layer, shot);
        }

        if (sound.Sparkle is { } sparkle)
        {
            Play(sparkle, shot);
        }

        duck.Duck(ClearDuckDb, ClearDuckSeconds);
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
        var on = game.dataSave.isSoundOn;
        AS_SOUND.Volume = on ? VolumeGain(playerSettings.EffectsVolume) : 0;
        AS_MUSIC.Volume = on ? VolumeGain(playerSettings.MusicVolume) : 0;
    }

    protected override void OnStart()
    {
        ApplyVolumes();
        PlayMusic(AudioClipType.AC_MAIN_MUSIC);
    }

    // Real time: the duck follows what is heard, and the game's time stops under a paused panel.
    protected override void OnUpdate()
    {
        var before = duck.Gain;
        var gain = duck.Step(Engine.Clock.UnscaledDeltaTime);
        if (gain != before)
        {
            AS_MUSIC.Duck = gain;
        }
    }

    private void Play(AudioClipType type, SoundShot shot)
    {
        if (ClipOf(type) is { } clip)
        {
            AS_SOUND.PlayOneShot(clip, shot);
        }
    }

    // Pitch spread evenly over a semitone around the recording, level up to 1.5 dB under it.
    private SoundShot Varied()
    {
        var random = Engine.Random;
        var semitones = ((random.Value() * 2) - 1) * PitchSpreadSemitones;
        var db = -random.Value() * LevelSpreadDb;
        return new SoundShot(MathF.Pow(10, db / 20), MathF.Pow(2, semitones / 12));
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
