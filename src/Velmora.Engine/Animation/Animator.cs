using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Animation;

/// <summary>What a track of a state animation drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,

    /// <summary>Local scale on x and y together.</summary>
    Scale,
    Rotation,

    /// <summary>Alpha of the object's sprite renderer, image, text or widget group.</summary>
    Alpha,

    /// <summary>The object's active flag: above 0.5 shown, otherwise hidden. Never blended.</summary>
    Active,
}

/// <summary>How a track moves between two keys.</summary>
public enum KeyBlend
{
    /// <summary>Ease in and out between keys.</summary>
    Smooth,
    Linear,
    Step,
}

/// <summary>Components that receive the events of the state animations on their object.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}

/// <summary>One named state: keyed tracks on objects at paths below the animator, and events at clip times.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = [];
    private readonly List<(float Time, string Name)> events = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = Math.Max(length, 1e-4f);
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    internal IReadOnlyList<AnimationTrack> Tracks => tracks;

    internal IReadOnlyList<(float Time, string Name)> Events => events;

    /// <summary>Adds a track on the object at <paramref name="path"/> ("" for the animator's own object) with (time, value) keys.</summary>
    public AnimationClip Key(string path, AnimatedProperty property, KeyBlend blend, params (float Time, float Value)[] keys)
    {
        tracks.Add(new AnimationTrack(path, property, blend, keys));
        return this;
    }

    /// <summary>Calls <see cref="IAnimationEventReceiver.OnAnimationEvent"/> with <paramref name="name"/> when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string name)
    {
        events.Add((time, name));
        return this;
    }
}

internal sealed record AnimationTrack(string Path, AnimatedProperty Property, KeyBlend Blend, (float Time, float Value)[] Keys)
{
    // Times within this of a key count as on it: sums of frame lengths are not exact in binary,
    // and a step key reached a hair early would otherwise show a frame late.
    public const float KeySlack = 1e-5f;

    public float Sample(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time + KeySlack < keys[i].Time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                var u = Math.Clamp((time - t0) / (t1 - t0), 0, 1);
                u = Blend switch
                {
                    KeyBlend.Step => 0,
                    KeyBlend.Linear => u,
                    _ => u * u * (3 - (2 * u)),
                };
                return v0 + ((v1 - v0) * u);
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>
/// A state animation: named states (clips), float and integer parameters, and a current state
/// whose tracks are applied every frame after the timed sequences. The float parameter named by
/// <see cref="SpeedParameter"/> scales playback (0 freezes). Showing the object restarts the
/// default state. Switching <see cref="Enabled"/> off stops applying anything.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> integers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject?> targets = new(StringComparer.Ordinal);
    private const double EventSlack = AnimationTrack.KeySlack;

    // Seconds played in the current state, not wrapped at the loop's end, and the played time up
    // to which its events have been dispatched. Doubles, so that long loops keep frame-exact events.
    private double played;
    private double heardUpTo;
    private long playFrame = -1;
    private int plays;

    public bool Enabled { get; set; } = true;

    public string SpeedParameter { get; set; } = "Speed";

    /// <summary>The state played when the object is shown.</summary>
    public string? DefaultState { get; set; }

    public AnimationClip? Current { get; private set; }

    /// <summary>Time into the current state, in seconds.</summary>
    public float StateTime => Current is { } clip ? ClipTime(clip) : 0;

    public Animator AddState(AnimationClip clip, bool isDefault = false)
    {
        states[clip.Name] = clip;
        if (isDefault || DefaultState is null)
        {
            DefaultState = clip.Name;
        }

        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Plays <paramref name="state"/> from <paramref name="normalizedTime"/> (0 start, 1 end); <paramref name="layer"/> is accepted for any layer.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0)
    {
        _ = layer;
        if (!states.TryGetValue(state, out var clip))
        {
            return;
        }

        Current = clip;
        played = Math.Clamp(normalizedTime, 0, 1) * clip.Length;
        heardUpTo = played - EventSlack;
        playFrame = Engine.Clock.Frame;
        plays++;
        Apply(clip, ClipTime(clip));
    }

    /// <summary>Plays the state with identifier <paramref name="stateHash"/>; 0 means the current state (or the default one), from its start.</summary>
    public void Play(int stateHash)
    {
        _ = stateHash;
        var name = Current?.Name ?? DefaultState;
        if (name is not null)
        {
            Play(name);
        }
    }

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var value) ? value : 0;

    public void SetInteger(string name, int value) => integers[name] = value;

    public int GetInteger(string name) => integers.TryGetValue(name, out var value) ? value : 0;

    protected internal override void OnShown()
    {
        if (DefaultState is not null)
        {
            Play(DefaultState);
        }
    }

    protected internal override void OnLateUpdate()
    {
        var clip = Current;
        if (!Enabled || clip is null)
        {
            return;
        }

        var speed = floats.TryGetValue(SpeedParameter, out var s) ? s : 1;
        if (speed <= 0)
        {
            return;
        }

        // A state played earlier in this frame has seen none of its time pass: it only hears the
        // events at its starting time now, and starts moving in the next frame.
        if (playFrame != Engine.Clock.Frame)
        {
            if (!clip.Loop && played >= clip.Length)
            {
                return;
            }

            played += Engine.Clock.DeltaTime * speed;
            if (!clip.Loop && played + EventSlack >= clip.Length)
            {
                played = clip.Length;
            }

            Apply(clip, ClipTime(clip));
        }

        FireEvents(clip);
    }

    private float ClipTime(AnimationClip clip) => (float)(clip.Loop ? played % clip.Length : played);

    // Dispatches, round by round of a loop, each event whose time came since the last call.
    private void FireEvents(AnimationClip clip)
    {
        var events = clip.Events;
        var due = played + EventSlack;
        var play = plays;
        var round = clip.Loop ? Math.Floor(Math.Max(heardUpTo, 0) / clip.Length) : 0;
        for (var start = round * clip.Length; start <= due; start += clip.Length)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var at = start + events[i].Time;
                if (at > heardUpTo && at <= due)
                {
                    Dispatch(events[i].Name);

                    // The receiver played a state: the rest of this one is no longer heard.
                    if (plays != play)
                    {
                        return;
                    }
                }
            }

            if (!clip.Loop)
            {
                break;
            }
        }

        heardUpTo = due;
    }

    private void Dispatch(string name)
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IAnimationEventReceiver receiver)
            {
                receiver.OnAnimationEvent(name);
            }
        }
    }

    private void Apply(AnimationClip clip, float at)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = Resolve(track.Path);
            if (target is null)
            {
                continue;
            }

            var value = track.Sample(at);
            var transform = target.Transform;
            switch (track.Property)
            {
                case AnimatedProperty.PositionX:
                    transform.LocalPosition = transform.LocalPosition with { X = value };
                    break;
                case AnimatedProperty.PositionY:
                    transform.LocalPosition = transform.LocalPosition with { Y = value };
                    break;
                case AnimatedProperty.Scale:
                    transform.LocalScale = new Vector3(value, value, transform.LocalScale.Z);
                    break;
                case AnimatedProperty.Rotation:
                    transform.LocalRotation = value;
                    break;
                case AnimatedProperty.Alpha:
                    SetAlpha(target, value);
                    break;
                case AnimatedProperty.Active:
                    target.SetActive(value > 0.5f);
                    break;
            }
        }
    }

    private static void SetAlpha(GameObject target, float alpha)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case SpriteRenderer renderer:
                    renderer.Color = renderer.Color.WithAlpha(alpha);
                    break;
                case Image image:
                    image.Color = image.Color.WithAlpha(alpha);
                    break;
                case Text text:
                    text.Color = text.Color.WithAlpha(alpha);
                    break;
                case AlphaGroup group:
                    group.Alpha = alpha;
                    break;
            }
        }
    }

    private GameObject? Resolve(string path)
    {
        if (path.Length == 0)
        {
            return GameObject;
        }

        if (!targets.TryGetValue(path, out var target))
        {
            target = GameObject.Find(path);
            targets[path] = target;
        }

        return target;
    }
}
