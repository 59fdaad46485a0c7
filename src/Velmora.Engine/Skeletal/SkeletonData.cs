using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Skeletal;

/// <summary>
/// A character's bones, slots and animations, shared by every view that shows it. Read it from a
/// skeleton file with <see cref="Load(string, SpriteAtlas, string)"/>: a JSON object with
/// <list type="bullet">
/// <item>"bones": parents before children, each {name, parent, x, y, rotation, scaleX, scaleY, length};</item>
/// <item>"slots": in draw order, back to front, each {name, bone, attachment (an image of the atlas), color ("RRGGBB" or "RRGGBBAA")};</item>
/// <item>"animations": by name, each {duration, bones, slots, events}; "bones" maps a bone name to its
/// "rotate" ({time, value}), "translate" and "scale" ({time, x, y}) keys, "slots" maps a slot name to its
/// "color" ({time, color}) and "attachment" ({time, name}; a null name hides the slot) keys, every key
/// but attachments with a "curve" of "linear" (the default), "stepped" or "smooth"; "events" lists {name, time}.</item>
/// </list>
/// </summary>
public sealed class SkeletonData
{
    private readonly BoneData[] bones;
    private readonly SlotData[] slots;
    private readonly Dictionary<string, Animation> animations;

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Dictionary<string, Animation> animations)
    {
        Name = name;
        this.bones = bones;
        this.slots = slots;
        this.animations = animations;
    }

    public string Name { get; }

    /// <summary>Bones, parents before children.</summary>
    public IReadOnlyList<BoneData> Bones => bones;

    /// <summary>Slots in draw order, back to front.</summary>
    public IReadOnlyList<SlotData> Slots => slots;

    public IEnumerable<string> AnimationNames => animations.Keys;

    /// <summary>
    /// Reads a skeleton file's text, resolving its image names in <paramref name="atlas"/>. A broken
    /// file or a missing image raises an <see cref="AssetException"/> naming <paramref name="fileName"/>
    /// and what is wrong.
    /// </summary>
    public static SkeletonData Load(string json, SpriteAtlas atlas, string fileName = "skeleton") =>
        SkeletonReader.Read(json, atlas, fileName);

    /// <summary>Reads the skeleton file at <paramref name="jsonPath"/> in the assets folder.</summary>
    public static SkeletonData Load(AssetStore assets, string jsonPath, SpriteAtlas atlas) =>
        SkeletonReader.Read(assets.ReadText(jsonPath), atlas, assets.PathOf(jsonPath));

    /// <summary>The animation named <paramref name="name"/>, or null.</summary>
    public Animation? FindAnimation(string name) => animations.GetValueOrDefault(name);
}
