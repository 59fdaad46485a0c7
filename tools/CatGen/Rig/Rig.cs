/*
 * Collects a skeleton in memory and writes it as JSON. A rig fills a SkeletonSpec with bones,
 * slots and animations; each animation gathers channels by bone, image and colour keys by slot,
 * and events. Its methods return the animation itself, so calls can be chained, and a second
 * channel for a bone is summed with the first instead of replacing it. ToJson then walks the lists
 * in the order they were filled, hands each animation to WriteAnimation, and lets CompactKeys fold
 * the short objects onto single lines. Repeated slot keys are settled only while writing.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Skeletal;

namespace CatGen.Rig;

/// <summary>
/// A null Parent makes a root, which is written without a "parent" property. The defaults here
/// match the values that ToJson leaves out, so a change to one must be made in the other.
/// </summary>
public sealed record BoneSpec(string Name, string? Parent, float X, float Y, float Rotation = 0, float ScaleX = 1, float ScaleY = 1, float Length = 0);

/// <summary>
/// A null Attachment or Color leaves its property out of the file; it is not written as a JSON
/// null.
/// </summary>
public sealed record SlotSpec(string Name, string Bone, string? Attachment, string? Color = null);

/// <summary>One animation being authored: channels by bone, slot keys and events.</summary>
public sealed class AnimationSpec(string name, float duration, bool loop)
{
    /// <summary>
    /// Becomes the property name inside the "animations" object, so it has to be unique within one
    /// skeleton.
    /// </summary>
    public string Name { get; } = name;

    /// <summary>
    /// In seconds. A looping animation needs more than zero, because Trail takes the delayed time
    /// modulo this value.
    /// </summary>
    public float Duration { get; } = duration;

    /// <summary>Whether the game plays it looping; loops get their overlap wrapped around the end.</summary>
    public bool Loop { get; } = loop;

    /// <summary>
    /// Only the X of each key is written, as "value"; Y is carried along by the sums and ignored.
    /// </summary>
    public Dictionary<string, Channel> Rotate { get; } = [];

    public Dictionary<string, Channel> Translate { get; } = [];

    /// <summary>
    /// Holds factors around 1, not differences: a bone at rest has 1, not 0.
    /// </summary>
    public Dictionary<string, Channel> Scale { get; } = [];

    /// <summary>
    /// Keys stay in the order of the calls, repeated times included; WriteAnimation sorts them and
    /// drops the repeats.
    /// </summary>
    public Dictionary<string, List<(float Time, string? Image)>> Attachments { get; } = [];

    public Dictionary<string, List<(float Time, string Color, CurveType Curve)>> Colors { get; } = [];

    public List<(string Name, float Time)> Events { get; } = [];

    /// <summary>Adds <paramref name="channel"/> to the rotation of <paramref name="bone"/> (summing with what is there).</summary>
    public AnimationSpec Turn(string bone, Channel channel) => Add(Rotate, bone, channel);

    /// <summary>
    /// Offsets add up: a move of 3 on top of a move of 2 gives 5 at that moment.
    /// </summary>
    public AnimationSpec Move(string bone, Channel channel) => Add(Translate, bone, channel);

    /// <summary>
    /// The first channel is stored as it is. With 1.2 there, a second scale of 1.1 becomes 0.1
    /// through Scaled(1, -1), and the sum is 1.3, where a true product would be 1.32. The offset
    /// applies to X and Y alike, so an axis that should not change must be given as 1.
    /// </summary>
    public AnimationSpec Stretch(string bone, Channel channel)
    {
        // Scales multiply, so a second scale adds its difference from 1.
        Scale[bone] = Scale.TryGetValue(bone, out var old) ? old.Plus(channel.Scaled(1, -1)) : channel;
        return this;
    }

    /// <summary>A delayed, scaled copy of <paramref name="source"/>'s rotation onto <paramref name="bone"/>: the part trails the one that leads it.</summary>
    public AnimationSpec Trail(string bone, Channel source, float delay, float gain) =>
        Turn(bone, source.Delayed(delay, Duration, Loop).Scaled(gain));

    /// <summary>
    /// A null image is kept as a key of its own and written as a null name, which differs from
    /// having no key at that time. The order of calls counts when two keys share a time.
    /// </summary>
    public AnimationSpec Show(string slot, float time, string? image)
    {
        if (!Attachments.TryGetValue(slot, out var keys))
        {
            Attachments[slot] = keys = [];
        }

        keys.Add((time, image));
        return this;
    }

    /// <summary>
    /// The curve belongs to the stretch from this key to the next one, as in a Channel key.
    /// </summary>
    public AnimationSpec Tint(string slot, float time, string color, CurveType curve = CurveType.Smooth)
    {
        if (!Colors.TryGetValue(slot, out var keys))
        {
            Colors[slot] = keys = [];
        }

        keys.Add((time, color, curve));
        return this;
    }

    public AnimationSpec Event(string name, float time)
    {
        Events.Add((name, time));
        return this;
    }

    /// <summary>
    /// Plus builds a new channel, so one channel can be given to several bones, or serve as the
    /// source of a Trail, without being changed by what is added later.
    /// </summary>
    private AnimationSpec Add(Dictionary<string, Channel> channels, string bone, Channel channel)
    {
        channels[bone] = channels.TryGetValue(bone, out var old) ? old.Plus(channel) : channel;
        return this;
    }
}

/// <summary>A skeleton being authored, and its writer in the runtime's file format.</summary>
public sealed class SkeletonSpec(string name)
{
    public string Name { get; } = name;

    public List<BoneSpec> Bones { get; } = [];

    public List<SlotSpec> Slots { get; } = [];

    public List<AnimationSpec> Animations { get; } = [];

    /// <summary>
    /// Returns the bone it was given, so that the caller can keep it and use its name for children
    /// and slots.
    /// </summary>
    public BoneSpec Bone(BoneSpec bone)
    {
        Bones.Add(bone);
        return bone;
    }

    public void Slot(SlotSpec slot) => Slots.Add(slot);

    /// <summary>
    /// The animation is in the list before it has any content; the caller fills the returned
    /// object, and must do so before ToJson runs.
    /// </summary>
    public AnimationSpec Animation(string name, float duration, bool loop)
    {
        var animation = new AnimationSpec(name, duration, loop);
        Animations.Add(animation);
        return animation;
    }

    /// <summary>The skeleton file: two-space indents, one key per line, so that diffs stay readable.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        // The writer holds text back until it is flushed. Leaving this block disposes it and
        // flushes the rest, so the buffer may be read only afterwards.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, IndentSize = 2 }))
        {
            json.WriteStartObject();
            json.WriteString("name", Name);
            json.WriteStartArray("bones");
            foreach (var bone in Bones)
            {
                json.WriteStartObject();
                json.WriteString("name", bone.Name);
                if (bone.Parent is not null)
                {
                    json.WriteString("parent", bone.Parent);
                }

                // Rounding comes before the comparison, so an x of 0.00003 counts as 0 and is left
                // out.
                Number(json, "x", bone.X, 0);
                Number(json, "y", bone.Y, 0);
                Number(json, "rotation", bone.Rotation, 0);
                Number(json, "scaleX", bone.ScaleX, 1);
                Number(json, "scaleY", bone.ScaleY, 1);
                Number(json, "length", bone.Length, 0);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("slots");
            foreach (var slot in Slots)
            {
                json.WriteStartObject();
                json.WriteString("name", slot.Name);
                json.WriteString("bone", slot.Bone);
                if (slot.Attachment is not null)
                {
                    json.WriteString("attachment", slot.Attachment);
                }

                if (slot.Color is not null)
                {
                    json.WriteString("color", slot.Color);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartObject("animations");
            foreach (var animation in Animations)
            {
                WriteAnimation(json, animation);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return CompactKeys(Encoding.UTF8.GetString(buffer.ToArray())) + "\n";
    }

    private static void WriteAnimation(Utf8JsonWriter json, AnimationSpec animation)
    {
        json.WriteStartObject(animation.Name);
        // NaN equals nothing, not even itself, so passing it as the default makes Number write the
        // value in each case, zero included.
        Number(json, "duration", animation.Duration, float.NaN);
        json.WriteStartObject("bones");
        // The union of the three maps: a bone that only scales still gets its object, and one that
        // turns and moves gets a single one.
        var bones = animation.Rotate.Keys.Concat(animation.Translate.Keys).Concat(animation.Scale.Keys).Distinct();
        foreach (var bone in bones)
        {
            json.WriteStartObject(bone);
            if (animation.Rotate.TryGetValue(bone, out var rotate))
            {
                json.WriteStartArray("rotate");
                foreach (var key in rotate.Keys)
                {
                    json.WriteStartObject();
                    Number(json, "time", key.Time, float.NaN);
                    Number(json, "value", key.X, float.NaN);
                    Curve(json, key.Curve);
                    json.WriteEndObject();
                }

                json.WriteEndArray();
            }

            // A bone without such a channel gives null here, and WritePairs then writes no array
            // at all.
            WritePairs(json, "translate", animation.Translate.GetValueOrDefault(bone));
            WritePairs(json, "scale", animation.Scale.GetValueOrDefault(bone));
            json.WriteEndObject();
        }

        json.WriteEndObject();
        json.WriteStartObject("slots");
        foreach (var slot in animation.Attachments.Keys.Concat(animation.Colors.Keys).Distinct())
        {
            json.WriteStartObject(slot);
            if (animation.Colors.TryGetValue(slot, out var colors))
            {
                json.WriteStartArray("color");
                // Times are grouped after rounding to four decimals, the precision of the file:
                // keys at 0.5 and 0.50003 would both read 0.5, so only the one added last is kept.
                // Grouping has to come before sorting, since it relies on the order of the calls.
                foreach (var (time, color, curve) in colors.GroupBy(c => MathF.Round(c.Time, 4)).Select(g => g.Last()).OrderBy(c => c.Time))
                {
                    json.WriteStartObject();
                    Number(json, "time", time, float.NaN);
                    json.WriteString("color", color);
                    Curve(json, curve);
                    json.WriteEndObject();
                }

                json.WriteEndArray();
            }

            if (animation.Attachments.TryGetValue(slot, out var attachments))
            {
                json.WriteStartArray("attachment");
                // A later key at the same moment wins, so that shapes can be chained end to start.
                foreach (var (time, image) in attachments.GroupBy(a => MathF.Round(a.Time, 4)).Select(g => g.Last()).OrderBy(a => a.Time))
                {
                    json.WriteStartObject();
                    Number(json, "time", time, float.NaN);
                    if (image is null)
                    {
                        json.WriteNull("name");
                    }
                    else
                    {
                        json.WriteString("name", image);
                    }

                    json.WriteEndObject();
                }

                json.WriteEndArray();
            }

            json.WriteEndObject();
        }

        json.WriteEndObject();
        json.WriteStartArray("events");
        // Events at the same time are all kept, unlike slot keys, and stay in the order they were
        // added because OrderBy is stable.
        foreach (var (name, time) in animation.Events.OrderBy(e => e.Time))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            Number(json, "time", time, float.NaN);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WritePairs(Utf8JsonWriter json, string name, Channel? channel)
    {
        if (channel is null)
        {
            return;
        }

        json.WriteStartArray(name);
        foreach (var key in channel.Keys)
        {
            json.WriteStartObject();
            Number(json, "time", key.Time, float.NaN);
            Number(json, "x", key.X, float.NaN);
            Number(json, "y", key.Y, float.NaN);
            Curve(json, key.Curve);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    private static void Curve(Utf8JsonWriter json, CurveType curve)
    {
        // Linear is expressed by leaving the property out; a curve that is neither linear nor
        // smooth is written as stepped.
        if (curve != CurveType.Linear)
        {
            json.WriteString("curve", curve == CurveType.Smooth ? "smooth" : "stepped");
        }
    }

    /// <summary>Writes a rounded number, leaving it out when it equals the format's default.</summary>
    private static void Number(Utf8JsonWriter json, string name, float value, float skipWhen)
    {
        var rounded = MathF.Round(value, 4);
        if (rounded != skipWhen)
        {
            // Passing through text with at most four decimals fixes the digits in the file:
            // 1.23456 becomes 1.2346 and 2 stays 2. A NaN or infinite value cannot be parsed as a
            // decimal and throws, so it never reaches the file.
            json.WriteNumber(name, decimal.Parse(rounded.ToString("0.####", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Puts each small key object on one line.</summary>
    private static string CompactKeys(string json)
    {
        var lines = json.Split('\n');
        var result = new StringBuilder();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // Only a brace alone on its line, such as an array element, can be folded. Objects
            // with a name in front of the brace keep their lines.
            if (line.Trim() == "{")
            {
                var end = i + 1;
                // Stops at the first closing brace or at a line that opens something nested; in
                // the second case the test below fails and the object stays as it is.
                while (end < lines.Length && !lines[end].TrimStart().StartsWith('}') && !lines[end].TrimEnd().EndsWith('{') && !lines[end].TrimEnd().EndsWith('['))
                {
                    end++;
                }

                // A distance of 5 means at most four properties, enough for time, x, y and curve.
                // A bone with five properties stays spread over several lines.
                if (end < lines.Length && lines[end].TrimStart().StartsWith('}') && end - i <= 5)
                {
                    var indent = line[..(line.Length - line.TrimStart().Length)];
                    var inner = string.Join(" ", lines[(i + 1)..end].Select(l => l.Trim()));
                    // Whatever follows the closing brace, such as the comma between elements, is
                    // carried over: the lines {, "time": 0.5, and "value": 12 and }, become {
                    // "time": 0.5, "value": 12 }, on one line.
                    result.Append(indent).Append("{ ").Append(inner).Append(" }").Append(lines[end].Trim()[1..]).Append('\n');
                    i = end;
                    continue;
                }
            }

            result.Append(line).Append('\n');
        }

        return result.ToString().TrimEnd('\n');
    }
}
