/*
 * Parses a skeleton's JSON text into plain holder classes, checks them, and builds the
 * SkeletonData that skeletons are posed from. Read deserializes the text and hands the result to a
 * fresh reader, whose Build converts bones, then slots, then animations. That order matters:
 * converting a bone or slot also records it in a name table, and later stages look names up there
 * to link objects and take their indexes. The checks stop at the first problem found and throw an
 * AssetException, so no partly built data is returned. The holder classes at the end mirror the
 * JSON, and their initial values serve as defaults for absent properties.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Skeletal;

/// <summary>Turns the text of a skeleton file into <see cref="SkeletonData"/>, with errors that name the file and the faulty entry.</summary>
internal sealed class SkeletonReader
{
    private readonly SpriteAtlas atlas;
    private readonly string fileName;
    /// <summary>
    /// Filled by ReadBone as it goes, so while bones are being read it holds just the earlier ones.
    /// Ordinal comparison makes names case-sensitive: "Arm" and "arm" are two bones.
    /// </summary>
    private readonly Dictionary<string, BoneData> bonesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SlotData> slotsByName = new(StringComparer.Ordinal);

    private SkeletonReader(SpriteAtlas atlas, string fileName)
    {
        this.atlas = atlas;
        this.fileName = fileName;
    }

    public static SkeletonData Read(string json, SpriteAtlas atlas, string fileName)
    {
        SkeletonFile? file;
        try
        {
            // The context's options accept comments and trailing commas but reject properties the
            // holder classes lack, so a misspelt key surfaces here as a JsonException instead of
            // being ignored.
            file = JsonSerializer.Deserialize(json, SkeletonJsonContext.Default.SkeletonFile);
        }
        catch (JsonException error)
        {
            throw new AssetException($"unreadable skeleton {fileName}: {error.Message}", error);
        }

        // The JSON text "null" is valid and deserializes to a null object without an exception, so
        // it needs its own check.
        if (file is null)
        {
            throw new AssetException($"empty skeleton {fileName}");
        }

        // The name tables belong to the instance, so a new reader per call keeps one skeleton's
        // names from colliding with another's.
        return new SkeletonReader(atlas, fileName).Build(file);
    }

    private SkeletonData Build(SkeletonFile file)
    {
        var bones = new BoneData[file.Bones.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            // The list position becomes the bone's Index. Skeleton uses that index to find parents
            // and slot bones in its own array, so the two must stay equal.
            bones[i] = ReadBone(i, file.Bones[i]);
        }

        var slots = new SlotData[file.Slots.Count];
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = ReadSlot(i, file.Slots[i]);
        }

        var animations = new Dictionary<string, Animation>(StringComparer.Ordinal);
        foreach (var (name, animation) in file.Animations)
        {
            animations[name] = ReadAnimation(name, animation);
        }

        return new SkeletonData(file.Name, bones, slots, animations);
    }

    private BoneData ReadBone(int index, BoneFile bone)
    {
        if (bonesByName.ContainsKey(bone.Name))
        {
            throw Fail($"bone \"{bone.Name}\" is listed twice");
        }

        BoneData? parent = null;
        // The bone is not in the table yet, so naming itself or a later bone as parent fails here.
        // That rules out cycles and guarantees parents come first, which Skeleton relies on when
        // it creates bones and multiplies world matrices in one forward pass. Without a named
        // parent the bone is a root and parent stays null.
        if (bone.Parent is not null && !bonesByName.TryGetValue(bone.Parent, out parent))
        {
            throw Fail($"bone \"{bone.Name}\" names parent \"{bone.Parent}\", which is not listed before it");
        }

        var data = new BoneData(index, bone.Name, parent, bone.X, bone.Y, bone.Rotation, bone.ScaleX, bone.ScaleY, bone.Length);
        bonesByName[bone.Name] = data;
        return data;
    }

    private SlotData ReadSlot(int index, SlotFile slot)
    {
        if (slotsByName.ContainsKey(slot.Name))
        {
            throw Fail($"slot \"{slot.Name}\" is listed twice");
        }

        if (!bonesByName.TryGetValue(slot.Bone, out var bone))
        {
            throw Fail($"slot \"{slot.Name}\" names bone \"{slot.Bone}\", which does not exist");
        }

        var attachment = slot.Attachment is null ? null : Image(slot.Attachment, $"slot \"{slot.Name}\"");
        var color = slot.Color is null ? Color.White : ParseColor(slot.Color, $"slot \"{slot.Name}\"");
        var data = new SlotData(index, slot.Name, bone, attachment, color);
        slotsByName[slot.Name] = data;
        return data;
    }

    private Animation ReadAnimation(string name, AnimationFile animation)
    {
        var where = $"animation \"{name}\"";
        var timelines = new List<Timeline>();
        // Latest key or event time seen so far, raised by each Times call and by the event loop.
        // It becomes the duration when the file gives none: keys ending at 0.5 and an event at 0.8
        // give 0.8.
        var lastTime = 0f;
        foreach (var (boneName, keys) in animation.Bones)
        {
            if (!bonesByName.TryGetValue(boneName, out var bone))
            {
                throw Fail($"{where} animates bone \"{boneName}\", which does not exist");
            }

            var boneWhere = $"{where}, bone \"{boneName}\"";
            // A missing or empty key list adds no timeline. Times also needs this guard, because
            // it reads the last element of its array.
            if (keys.Rotate is { Count: > 0 } rotate)
            {
                var times = Times(rotate, k => k.Time, $"{boneWhere}, rotate", ref lastTime);
                var values = new float[rotate.Count];
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = rotate[i].Value;
                }

                timelines.Add(new RotateTimeline(bone.Index, times, Curves(rotate, k => k.Curve, $"{boneWhere}, rotate"), values));
            }

            if (keys.Translate is { Count: > 0 } translate)
            {
                var times = Times(translate, k => k.Time, $"{boneWhere}, translate", ref lastTime);
                timelines.Add(new TranslateTimeline(bone.Index, times, Curves(translate, k => k.Curve, $"{boneWhere}, translate"), Pairs(translate, 0)));
            }

            if (keys.Scale is { Count: > 0 } scale)
            {
                var times = Times(scale, k => k.Time, $"{boneWhere}, scale", ref lastTime);
                timelines.Add(new ScaleTimeline(bone.Index, times, Curves(scale, k => k.Curve, $"{boneWhere}, scale"), Pairs(scale, 1)));
            }
        }

        foreach (var (slotName, keys) in animation.Slots)
        {
            if (!slotsByName.TryGetValue(slotName, out var slot))
            {
                throw Fail($"{where} animates slot \"{slotName}\", which does not exist");
            }

            var slotWhere = $"{where}, slot \"{slotName}\"";
            if (keys.Color is { Count: > 0 } color)
            {
                var times = Times(color, k => k.Time, $"{slotWhere}, color", ref lastTime);
                var colors = new Color[color.Count];
                for (var i = 0; i < colors.Length; i++)
                {
                    colors[i] = ParseColor(color[i].Color, slotWhere);
                }

                timelines.Add(new ColorTimeline(slot.Index, times, Curves(color, k => k.Curve, $"{slotWhere}, color"), colors));
            }

            if (keys.Attachment is { Count: > 0 } attachment)
            {
                var times = Times(attachment, k => k.Time, $"{slotWhere}, attachment", ref lastTime);
                var sprites = new Sprite?[attachment.Count];
                for (var i = 0; i < sprites.Length; i++)
                {
                    // A null name is a valid key that shows no picture, whereas a name the atlas
                    // lacks is an error.
                    sprites[i] = attachment[i].Name is { } image ? Image(image, slotWhere) : null;
                }

                timelines.Add(new AttachmentTimeline(slot.Index, times, sprites));
            }
        }

        var events = new SkeletonEvent[animation.Events.Count];
        for (var i = 0; i < events.Length; i++)
        {
            var e = animation.Events[i];
            // Unlike keys, events may be listed in any time order, since they are sorted below;
            // just negative times are refused here.
            if (e.Time < 0)
            {
                throw Fail($"{where}: event \"{e.Name}\" has a negative time");
            }

            events[i] = new SkeletonEvent(e.Name, e.Time);
            lastTime = Math.Max(lastTime, e.Time);
        }

        // OrderBy is stable: events authored at the same moment fire in file order.
        var ordered = events.OrderBy(e => e.Time).ToArray();
        var duration = animation.Duration ?? lastTime;
        // Only a duration written in the file can be negative, as lastTime starts at 0 and never
        // falls.
        if (duration < 0)
        {
            throw Fail($"{where} has a negative duration");
        }

        // After sorting, the last event is the latest, so one comparison covers them all. An event
        // exactly at the duration is allowed, and AnimationState fires it as the cycle completes.
        if (ordered.Length > 0 && ordered[^1].Time > duration)
        {
            throw Fail($"{where}: event \"{ordered[^1].Name}\" at {Seconds(ordered[^1].Time)} s lies past the end at {Seconds(duration)} s");
        }

        return new Animation(name, duration, [.. timelines], ordered);
    }

    /// <summary>
    /// Copies the key times out, requiring them to be non-negative and never decreasing. Equal
    /// neighbours pass: 0, 0.5, 0.5 is accepted, while 0, 0.5, 0.4 fails at key 2, counting from 0.
    /// The list must not be empty.
    /// </summary>
    private float[] Times<TKey>(List<TKey> keys, Func<TKey, float> time, string where, ref float lastTime)
    {
        var times = new float[keys.Count];
        for (var i = 0; i < times.Length; i++)
        {
            times[i] = time(keys[i]);
            if (times[i] < 0 || (i > 0 && times[i] < times[i - 1]))
            {
                throw Fail($"{where}: key {i} at {Seconds(times[i])} s is negative or out of time order");
            }
        }

        // The times are in order, so the last one is the maximum of this list.
        lastTime = Math.Max(lastTime, times[^1]);
        return times;
    }

    /// <summary>
    /// Parses one curve per key, index for index with the times. A key without a curve passes null
    /// on, leaving the default to Curve.TryParse.
    /// </summary>
    private CurveType[] Curves<TKey>(List<TKey> keys, Func<TKey, string?> curve, string where)
    {
        var curves = new CurveType[keys.Count];
        for (var i = 0; i < curves.Length; i++)
        {
            if (!Curve.TryParse(curve(keys[i]), out curves[i]))
            {
                throw Fail($"{where}: key {i} has the unknown curve \"{curve(keys[i])}\" (linear, stepped or smooth)");
            }
        }

        return curves;
    }

    /// <summary>
    /// Flattens keys to x, y, x, y, filling an absent axis with the given value. With 1 as the
    /// filler, keys {x: 3} and {y: 4} become 3, 1, 1, 4.
    /// </summary>
    private static float[] Pairs(List<VectorKeyFile> keys, float missing)
    {
        var values = new float[keys.Count * 2];
        for (var i = 0; i < keys.Count; i++)
        {
            values[i * 2] = keys[i].X ?? missing;
            values[(i * 2) + 1] = keys[i].Y ?? missing;
        }

        return values;
    }

    private Sprite Image(string name, string where) =>
        atlas.TryGet(name, out var sprite) ? sprite : throw Fail($"{where} names image \"{name}\", which the sprite atlas lacks");

    private Color ParseColor(string text, string where)
    {
        // The length test is needed because TryParse alone would take shorter hex text such as
        // "FFF". The hex style allows no sign, spaces or prefix, so "#FF800" fails despite its six
        // characters.
        if ((text.Length == 6 || text.Length == 8)
            && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            // Both forms become RRGGBBAA, six digits gaining an opaque alpha. "FF8000" turns into
            // FF8000FF, which splits into colour FF8000 and alpha 255/255 = 1; "FF800080" gives
            // the same colour with alpha 128/255, about 0.5.
            var rgba = text.Length == 6 ? (value << 8) | 0xFF : value;
            return Color.FromRgb(rgba >> 8, (rgba & 0xFF) / 255f);
        }

        throw Fail($"{where} has the colour \"{text}\", not RRGGBB or RRGGBBAA");
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in messages on every system; 2 prints as "2" and
    /// 1.5 as "1.5".
    /// </summary>
    private static string Seconds(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler knows that the path ends there, even inside an expression.
    /// </summary>
    private AssetException Fail(string problem) => new($"skeleton {fileName}: {problem}");
}

/// <summary>
/// Properties match camelCase JSON names, and unknown names are rejected, so a new entry in the
/// file format needs a property here first. An absent list keeps its empty initial value and simply
/// contributes nothing.
/// </summary>
internal sealed class SkeletonFile
{
    public string Name { get; set; } = "";

    public List<BoneFile> Bones { get; set; } = [];

    public List<SlotFile> Slots { get; set; } = [];

    public Dictionary<string, AnimationFile> Animations { get; set; } = [];
}

internal sealed class BoneFile
{
    public string Name { get; set; } = "";

    public string? Parent { get; set; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    /// <summary>
    /// An absent scale must mean full size; the float default of 0 would collapse the bone and its
    /// children.
    /// </summary>
    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    public float Length { get; set; }
}

internal sealed class SlotFile
{
    public string Name { get; set; } = "";

    public string Bone { get; set; } = "";

    public string? Attachment { get; set; }

    public string? Color { get; set; }
}

internal sealed class AnimationFile
{
    /// <summary>
    /// Nullable so that an absent duration, worked out from the last key or event, differs from an
    /// explicit 0.
    /// </summary>
    public float? Duration { get; set; }

    public Dictionary<string, BoneTimelinesFile> Bones { get; set; } = [];

    public Dictionary<string, SlotTimelinesFile> Slots { get; set; } = [];

    public List<EventFile> Events { get; set; } = [];
}

internal sealed class BoneTimelinesFile
{
    public List<RotateKeyFile>? Rotate { get; set; }

    public List<VectorKeyFile>? Translate { get; set; }

    public List<VectorKeyFile>? Scale { get; set; }
}

internal sealed class RotateKeyFile
{
    public float Time { get; set; }

    public float Value { get; set; }

    public string? Curve { get; set; }
}

/// <summary>A translate or scale key; a missing axis keeps its neutral value (0 to move, 1 to scale).</summary>
internal sealed class VectorKeyFile
{
    public float Time { get; set; }

    /// <summary>
    /// Nullable so that an explicit 0 is kept: a scale key with x 0 flattens the bone, while one
    /// without x leaves that axis at 1.
    /// </summary>
    public float? X { get; set; }

    public float? Y { get; set; }

    public string? Curve { get; set; }
}

internal sealed class SlotTimelinesFile
{
    public List<ColorKeyFile>? Color { get; set; }

    public List<AttachmentKeyFile>? Attachment { get; set; }
}

internal sealed class ColorKeyFile
{
    public float Time { get; set; }

    /// <summary>
    /// A key that omits its colour parses as opaque white.
    /// </summary>
    public string Color { get; set; } = "ffffffff";

    public string? Curve { get; set; }
}

internal sealed class AttachmentKeyFile
{
    public float Time { get; set; }

    public string? Name { get; set; }
}

internal sealed class EventFile
{
    public string Name { get; set; } = "";

    public float Time { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SkeletonFile))]
internal sealed partial class SkeletonJsonContext : JsonSerializerContext;
