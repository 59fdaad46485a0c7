/*
 * Builds one cat's skeleton: its bones, its slots in drawing order and its timed animations. Build
 * is the way in; it runs the private steps and hands whatever depends on the instrument to a
 * Performance, which keeps a reference back to this rig and reads the instrument and image prefix
 * from it. Motion is described as Channel curves of timed keys, and the static helpers turn a few
 * numbers into such curves or into image switches. Performance and CompanionRig call some of those
 * helpers too, so a change to them reaches beyond this class. Many key times are literals while
 * others are fractions of the duration, so changing a duration means checking both kinds.
 */
using System.Globalization;
using ArtGen.Raster;
using CatGen.Art;
using CatGen.Rig;

namespace CatGen.Cats;

/// <summary>
/// Performance switches on this value. Voice has no case of its own and takes the default branches,
/// so a new member without added cases would get no instrument bones, Voice's rest pose and Voice's
/// songs.
/// </summary>
public enum Instrument
{
    Drum,
    Guitar,
    Harmonica,
    Violin,
    Saxophone,
    Voice,
}

/// <summary>
/// The skeleton of one cat and the animations every cat has (the idles, the tap, the plain happy
/// and "sad"); <see cref="Performance"/> adds the instrument pieces and the happy animations.
/// Arm rotations are relative to the rest pose: for the left arm (on the left of the picture) a
/// negative turn lifts the paw outwards, for the right arm a positive one.
/// </summary>
public sealed class CatRig
{
    /// <summary>
    /// Idle3, Happy1 and the drum patterns with a miaow raise this event, so sharing the constant
    /// keeps their names in step.
    /// </summary>
    public const string MiaowEvent = "EventMeo";

    private readonly Performance performance;

    public CatRig(CatLook look, Instrument instrument)
    {
        Look = look;
        Instrument = instrument;
        Image = CatParts.Prefix(look.Id);
        // Passing this from the constructor works because Performance only stores the reference
        // and reads the properties later, once Build calls it.
        performance = new Performance(this);
    }

    public CatLook Look { get; }

    public Instrument Instrument { get; }

    /// <summary>Prefix of this cat's own images.</summary>
    public string Image { get; }

    /// <summary>
    /// Writes red, green and blue as two lowercase hex digits each, with a fixed opaque alpha: (1,
    /// 0.5, 0) becomes ff8000ff. The x2 format keeps leading zeros, without which the eight-digit
    /// string would shift.
    /// </summary>
    public static string Hex(Rgba c) => string.Create(CultureInfo.InvariantCulture, $"{Byte(c.R):x2}{Byte(c.G):x2}{Byte(c.B):x2}ff");

    /// <summary>
    /// Bones come first, since slots and animations refer to them by name. The order of the Slot
    /// calls inside Slots is the drawing order, back to front.
    /// </summary>
    public SkeletonSpec Build()
    {
        var s = new SkeletonSpec(Look.Name);
        Bones(s);
        Slots(s);
        Idle(s.Animation("Idle", 3f, loop: true));
        Idle2(s.Animation("Idle2", 4f, loop: true));
        Idle3(s.Animation("Idle3", 1.3f, loop: false));
        // The drummer also gets an animation named "happy1", which differs from this one only in
        // case, so animation names must be compared case-sensitively.
        Happy1(s.Animation("Happy1", 1.4f, loop: false));
        Sad(s.Animation("sad", 3.2f, loop: true));
        performance.AddHappyAnimations(s);
        return s;
    }

    /// <summary>Blinks both eyes at the given times (a tenth of a second closed each).</summary>
    private static void Blink(AnimationSpec a, string openImage, params float[] times)
    {
        foreach (var eye in new[] { "eyeL", "eyeR" })
        {
            a.Show(eye, 0, openImage);
            foreach (var t in times)
            {
                // The eye reopens 0.11 s after it closes, so two blink times must lie further
                // apart than that, as 3.35 and 3.6 do in Idle2, or the first reopening would fall
                // inside the second blink.
                a.Show(eye, t, "eye_closed").Show(eye, t + 0.11f, openImage);
            }
        }
    }

    /// <summary>Both eyes show <paramref name="image"/> from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void Eyes(AnimationSpec a, string image, float from, float to, string back)
    {
        foreach (var eye in new[] { "eyeL", "eyeR" })
        {
            // The key at 0 sets the normal eye until the change, so from must be above 0 and below
            // to, or the keys would collide or run backwards.
            a.Show(eye, 0, back).Show(eye, from, image).Show(eye, to, back);
        }
    }

    /// <summary>The mouth takes each shape between its times (null hides it), and smiles before and after.</summary>
    public static void Mouth(AnimationSpec a, params (float From, float To, string? Image)[] shapes)
    {
        a.Show("mouth", 0, "mouth_smile");
        foreach (var (from, to, image) in shapes)
        {
            // When one shape ends where the next begins, as at 0.55 in Performance.Song, a smile
            // key and the new shape's key share that time, and the shape's key is added second.
            a.Show("mouth", from, image).Show("mouth", to, "mouth_smile");
        }
    }

    /// <summary>
    /// Secondary motion that trails the body and head: ears flop against the rise and follow the
    /// head's turn a little later, the tail answers the body with each piece later than the last.
    /// </summary>
    public static void Overlap(AnimationSpec a, Channel bodyTurn, Channel bodyRise, Channel headTurn, Channel tailWag)
    {
        // Copies each key's height from Y into X, because the sums below mix the rise with turns,
        // whose angle is held in X.
        var rise = new Channel(bodyRise.Keys.Select(k => k with { X = k.Y }));
        var d = a.Duration;
        var loop = a.Loop;
        var earFlop = rise.Delayed(0.08f, d, loop);
        var earTurn = headTurn.Delayed(0.1f, d, loop).Scaled(0.7f);
        // The factor turns height into degrees: a rise of 0.13 gives 9.1 on the left ear and -9.1
        // on the right. The opposite signs make the ears flop as mirror images, while the head's
        // turn moves both the same way.
        a.Turn("earL", earTurn.Plus(earFlop.Scaled(70)));
        a.Turn("earR", earTurn.Plus(earFlop.Scaled(-70)));
        // The minus signs make the tail work against the body: a rise of 0.13 adds -6.5 degrees,
        // and a body turn of 2 adds -2.4.
        var tail = tailWag.Plus(bodyTurn.Delayed(0.1f, d, loop).Scaled(-1.2f)).Plus(rise.Delayed(0.06f, d, loop).Scaled(-50));
        a.Turn("tail1", tail);
        // Longer delays and larger factors towards the tip make the swing run down the tail like a
        // wave.
        a.Trail("tail2", tail, 0.12f, 1.1f);
        a.Trail("tail3", tail, 0.24f, 1.25f);
    }

    /// <summary>A breath: the body swells a little and the head rides on it.</summary>
    public static Channel Breath(float duration, int breaths, float depth) =>
        Channel.Of(Enumerable.Range(0, (2 * breaths) + 1)
            .Select(i => (i * duration / (2 * breaths), 1 - (depth * 0.35f * (i % 2)), 1 + (depth * (i % 2))))
            .ToArray());

    /// <summary>
    /// A swing between -<paramref name="amplitude"/> and +<paramref name="amplitude"/>, <paramref name="cycles"/> times
    /// over the loop, eased at each end like a pendulum; <paramref name="phase"/> (in cycles) moves it later.
    /// </summary>
    public static Channel Sway(float duration, int cycles, float amplitude, float phase = 0)
    {
        // One cycle of amplitude 1.2 over 3 s gives -1.2 at 0, 1.2 at 1.5 and -1.2 at 3. First and
        // last keys match so that the loop closes; cycles must be at least 1 because it is a
        // divisor.
        var keys = Enumerable.Range(0, (2 * cycles) + 1)
            .Select(i => (i * duration / (2 * cycles), i % 2 == 0 ? -amplitude : amplitude))
            .ToArray();
        var swing = Channel.Of(keys);
        // The phase is a share of one cycle, so 0.25 with one cycle in 3 s delays by 0.75 s. The
        // delay is made for a loop, so a phase only suits looping animations.
        return phase == 0 ? swing : swing.Delayed(phase * duration / cycles, duration, loop: true);
    }

    /// <summary>
    /// Clamping after rounding keeps channels outside 0 to 1 from producing a negative or
    /// three-digit hex value.
    /// </summary>
    private static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    private void Bones(SkeletonSpec s)
    {
        var (restL, restR) = performance.RestArms;
        // Half the body width places the tail's root just inside the side of the body, so it
        // follows wider and narrower cats.
        var w = Look.BodyWidth / 2;
        s.Bone(new BoneSpec("root", null, 0, 0));
        s.Bone(new BoneSpec("body", "root", 0, CatShape.BodyLift, Length: 1f));
        s.Bone(new BoneSpec("tail1", "body", w - 0.12f, 0.22f, 10, Length: CatShape.TailSegment));
        // Each further tail piece starts one TailSegment along its parent, which is the parent's
        // length; the two must change together or gaps open between the pieces.
        s.Bone(new BoneSpec("tail2", "tail1", CatShape.TailSegment, 0, 40, Length: CatShape.TailSegment));
        s.Bone(new BoneSpec("tail3", "tail2", CatShape.TailSegment, 0, 40, Length: CatShape.TailSegment));
        s.Bone(new BoneSpec("head", "body", 0, CatShape.NeckY, Length: 1.2f));
        s.Bone(new BoneSpec("earL", "head", -CatShape.EarX, CatShape.EarY, CatShape.EarTilt, Length: 0.5f));
        s.Bone(new BoneSpec("earR", "head", CatShape.EarX, CatShape.EarY, -CatShape.EarTilt, Length: 0.5f));
        s.Bone(new BoneSpec("eyeL", "head", -CatShape.EyeX, CatShape.EyeY));
        s.Bone(new BoneSpec("eyeR", "head", CatShape.EyeX, CatShape.EyeY));
        s.Bone(new BoneSpec("mouth", "head", 0, CatShape.MouthY));
        s.Bone(new BoneSpec("armL", "body", -CatShape.ShoulderX, CatShape.ShoulderY, restL, Length: CatShape.ArmLength));
        s.Bone(new BoneSpec("armR", "body", CatShape.ShoulderX, CatShape.ShoulderY, restR, Length: CatShape.ArmLength));
        // The feet hang from the root, not the body, so they stay on the ground while the body
        // bounces, turns and stretches.
        s.Bone(new BoneSpec("footL", "root", -CatShape.FootX, CatShape.FootY));
        s.Bone(new BoneSpec("footR", "root", CatShape.FootX, CatShape.FootY));
        s.Bone(new BoneSpec("note1", "root", 0.75f, 1.75f));
        s.Bone(new BoneSpec("note2", "root", -0.8f, 1.55f));
        // The ids here must match those tested in Slots: a slot whose bone was not added would
        // have nothing to hang on. Other ids have no accessory.
        switch (Look.Id)
        {
            case 0:
                s.Bone(new BoneSpec("accessory", "head", 0.56f, 1.02f, -20));
                break;
            case 3:
                s.Bone(new BoneSpec("accessory", "body", 0, CatShape.NeckY - 0.2f));
                break;
            case 5:
                s.Bone(new BoneSpec("accessory", "head", 0.04f, 1.16f));
                break;
        }

        performance.AddBones(s);
    }

    private void Slots(SkeletonSpec s)
    {
        // The outline images carry no cat prefix; they are shared and take this cat's outline
        // colour through the slot. All three come before the coloured pieces, so no outline
        // crosses the neighbouring piece of tail.
        var line = Hex(Look.Outline);
        for (var i = 1; i <= 3; i++)
        {
            s.Slot(new SlotSpec("tail_line" + i, "tail" + i, "tail_line" + i, line));
        }

        for (var i = 1; i <= 3; i++)
        {
            s.Slot(new SlotSpec("tail" + i, "tail" + i, Image + "tail" + i));
        }

        s.Slot(new SlotSpec("body", "body", Image + "body"));
        s.Slot(new SlotSpec("footL", "footL", Image + "foot"));
        s.Slot(new SlotSpec("footR", "footR", Image + "foot"));
        performance.AddSlotsBehindHead(s);
        s.Slot(new SlotSpec("earL", "earL", Image + "earL"));
        s.Slot(new SlotSpec("earR", "earR", Image + "earR"));
        s.Slot(new SlotSpec("head", "head", Image + "head"));
        // These two accessories sit on the head, so they are drawn over it but under the eyes and
        // mouth.
        if (Look.Id is 0 or 5)
        {
            s.Slot(new SlotSpec("accessory", "accessory", Image + "accessory"));
        }

        s.Slot(new SlotSpec("eyeL", "eyeL", Image + "eye"));
        s.Slot(new SlotSpec("eyeR", "eyeR", Image + "eye"));
        s.Slot(new SlotSpec("mouth", "mouth", "mouth_smile"));
        // This one hangs from the body just below the neck, and is drawn after the head so that
        // the head cannot cover it.
        if (Look.Id == 3)
        {
            s.Slot(new SlotSpec("accessory", "accessory", Image + "accessory"));
        }

        // The place of the arms among the held parts differs by instrument, so Performance
        // receives the finished arm slots and puts them in order.
        performance.AddArmsAndHeldParts(s, new SlotSpec("armL", "armL", Image + "arm"), new SlotSpec("armR", "armR", Image + "arm"));
        // The notes start without an image and stay hidden until Performance.Notes shows them.
        s.Slot(new SlotSpec("note1", "note1", null));
        s.Slot(new SlotSpec("note2", "note2", null));
    }

    private void Idle(AnimationSpec a)
    {
        var d = a.Duration;
        // The quarter-cycle phase puts the body at the middle of its swing when the loop starts,
        // instead of at its far left or right.
        var bodyTurn = Sway(d, 1, 1.2f, phase: 0.25f);
        var rise = Channel.Of((0f, 0f, 0f), (d / 2, 0f, 0.012f), (d, 0f, 0f));
        var headTurn = bodyTurn.Delayed(0.12f, d, true).Scaled(2f);
        // One breath over 3 s gives a scale of (1, 1) at 0, (0.9895, 1.03) at 1.5 and (1, 1) at 3:
        // the body narrows slightly as it grows taller.
        a.Stretch("body", Breath(d, 1, 0.03f));
        a.Turn("body", bodyTurn);
        a.Move("head", rise.Delayed(0.08f, d, true));
        a.Turn("head", headTurn);
        a.Turn("armL", Sway(d, 1, 2f).Delayed(0.1f, d, true));
        a.Turn("armR", Sway(d, 1, -2f).Delayed(0.1f, d, true));
        Overlap(a, bodyTurn, rise, headTurn, Sway(d, 1, 7f));

        // An ear twitch now and then keeps the idle alive.
        a.Turn("earR", Channel.Of((0f, 0f), (1.8f, 0f), (1.87f, -12f), (1.97f, 3f), (2.1f, 0f), (d, 0f)));
        Blink(a, Image + "eye", 2.2f);
        Mouth(a);
    }

    private void Idle2(AnimationSpec a)
    {
        var d = a.Duration;
        var bodyTurn = Channel.Of((0f, 0f), (0.7f, 2f), (1.7f, 2f), (2.4f, -2f), (3.4f, -2f), (d, 0f));
        var headTurn = Channel.Of((0f, 0f), (0.8f, 9f), (1.6f, 9f), (2.5f, -8f), (3.3f, -8f), (d, 0f));
        // The peaks at 1 and 3 s match those of the two breaths below, which Breath derives from
        // the 4 s duration. These times are literals, so a new duration would pull the two apart.
        var rise = Channel.Of((0f, 0f, 0f), (1f, 0f, 0.012f), (2f, 0f, 0f), (3f, 0f, 0.012f), (d, 0f, 0f));
        a.Stretch("body", Breath(d, 2, 0.025f));
        a.Turn("body", bodyTurn);
        a.Turn("head", headTurn);
        a.Move("head", rise.Delayed(0.08f, d, true));

        // The eyes glance the way the head turns.
        var glance = Channel.Of((0f, 0f, 0f), (0.7f, -0.03f, 0.01f), (1.7f, -0.03f, 0.01f), (2.3f, 0.03f, 0f), (3.4f, 0.03f, 0f), (d, 0f, 0f));
        // The glance reaches its side at 0.7 and 2.3 s, ahead of the head at 0.8 and 2.5, so the
        // eyes lead the turn.
        a.Move("eyeL", glance);
        a.Move("eyeR", glance);
        a.Turn("armL", Sway(d, 2, 2f).Delayed(0.1f, d, true));
        a.Turn("armR", Sway(d, 2, -2f).Delayed(0.1f, d, true));
        Overlap(a, bodyTurn, rise, headTurn, Sway(d, 2, 12f));
        Blink(a, Image + "eye", 1.1f, 3.35f, 3.6f);
        Mouth(a);
    }

    private void Idle3(AnimationSpec a)
    {
        var d = a.Duration;
        // Crouch at 0.1, top of the jump at 0.28, landing at 0.46 and a small dip after it. The
        // stretch below uses the same times to squash on the crouch and landing and to lengthen in
        // the air.
        var rise = Channel.Of((0f, 0f, 0f), (0.1f, 0f, -0.03f), (0.28f, 0f, 0.13f), (0.46f, 0f, 0f), (0.56f, 0f, -0.02f), (0.75f, 0f, 0f), (d, 0f, 0f));
        var bodyTurn = Channel.Of((0f, 0f), (0.3f, -3f), (0.7f, 2f), (1.05f, 0f), (d, 0f));
        var headTurn = Channel.Of((0f, 0f), (0.25f, 10f), (0.75f, 10f), (1.1f, 0f), (d, 0f));
        a.Move("body", rise);
        a.Stretch("body", Channel.Of((0f, 1f, 1f), (0.1f, 1.06f, 0.92f), (0.28f, 0.96f, 1.06f), (0.46f, 1.06f, 0.93f), (0.6f, 1f, 1f), (d, 1f, 1f)));
        a.Turn("body", bodyTurn);
        a.Turn("head", headTurn);
        a.Move("head", Channel.Of((0f, 0f, 0f), (0.3f, 0f, 0.04f), (0.7f, 0f, 0.04f), (1f, 0f, 0f), (d, 0f, 0f)));
        a.Turn("armL", Channel.Of((0f, 0f), (0.28f, -35f), (0.7f, -30f), (1.05f, 0f), (d, 0f)));
        a.Turn("armR", Channel.Of((0f, 0f), (0.28f, 35f), (0.7f, 30f), (1.05f, 0f), (d, 0f)));
        a.Turn("earL", Channel.Of((0f, 0f), (0.2f, -12f), (0.8f, -12f), (1.1f, 0f), (d, 0f)));
        a.Turn("earR", Channel.Of((0f, 0f), (0.2f, 12f), (0.8f, 12f), (1.1f, 0f), (d, 0f)));
        Overlap(a, bodyTurn, rise, headTurn, Channel.Of((0f, 0f), (0.3f, 18f), (0.55f, -6f), (0.8f, 12f), (d, 0f)));
        Eyes(a, "eye_happy", 0.3f, 0.85f, Image + "eye");
        Mouth(a, (0.24f, 0.8f, "mouth_open"));
        // The sound starts just after the mouth opens at 0.24 and just before the jump peaks at
        // 0.28.
        a.Event(MiaowEvent, 0.26f);
    }

    private void Happy1(AnimationSpec a)
    {
        var d = a.Duration;
        var rise = Channel.Of((0f, 0f, 0f), (0.12f, 0f, -0.035f), (0.3f, 0f, 0.14f), (0.48f, 0f, 0f), (0.64f, 0f, 0.11f), (0.82f, 0f, 0f), (0.9f, 0f, -0.02f), (1.1f, 0f, 0f), (d, 0f, 0f));
        var bodyTurn = Channel.Of((0f, 0f), (0.3f, 4f), (0.64f, -4f), (1f, 0f), (d, 0f));
        var headTurn = bodyTurn.Delayed(0.06f, d, false).Scaled(1.5f);
        a.Move("body", rise);
        a.Stretch("body", Channel.Of((0f, 1f, 1f), (0.12f, 1.06f, 0.92f), (0.3f, 0.96f, 1.06f), (0.48f, 1.05f, 0.94f), (0.64f, 0.97f, 1.04f), (0.84f, 1.04f, 0.95f), (1.05f, 1f, 1f), (d, 1f, 1f)));
        a.Turn("body", bodyTurn);
        a.Turn("head", headTurn);
        var (restL, restR) = performance.RestArms;
        // Turns are relative to the rest pose, so subtracting the rest angle brings the paws to
        // the same final angle with any instrument. The guitarist's left arm rests at 42, turns by
        // -182 and ends at -140; the violinist's rests at -158, turns by 18 and also ends at -140.
        a.Turn("armL", Channel.Of((0f, 0f), (0.3f, -140f - restL), (0.48f, -120f - restL), (0.64f, -145f - restL), (0.9f, -130f - restL), (1.2f, 0f), (d, 0f)));
        a.Turn("armR", Channel.Of((0f, 0f), (0.3f, 140f - restR), (0.48f, 120f - restR), (0.64f, 145f - restR), (0.9f, 130f - restR), (1.2f, 0f), (d, 0f)));
        Overlap(a, bodyTurn, rise, headTurn, Channel.Of((0f, 0f), (0.3f, 20f), (0.5f, -10f), (0.7f, 20f), (0.95f, -8f), (d, 0f)));
        Eyes(a, "eye_happy", 0.2f, 1.05f, Image + "eye");
        Mouth(a, (0.22f, 0.95f, "mouth_open"));
        a.Event(MiaowEvent, 0.3f);
        performance.AddToCheer(a);
    }

    private void Sad(AnimationSpec a)
    {
        var d = a.Duration;
        var bodyTurn = Sway(d, 1, 2f);
        var headTurn = Sway(d, 1, 3.5f).Delayed(0.25f, d, true).Scaled(1, -4f);
        // This small sinking only feeds the ears and tail through Overlap; the body bone itself is
        // not moved.
        var rise = Channel.Of((0f, 0f, 0f), (d / 2, 0f, -0.01f), (d, 0f, 0f));
        a.Stretch("body", Channel.Of((0f, 1.02f, 0.96f), (d / 2, 1.03f, 0.95f), (d, 1.02f, 0.96f)));
        a.Turn("body", bodyTurn);
        a.Turn("head", headTurn);
        // The head hangs 0.1 to 0.12 below its rest height for the whole loop, with equal first
        // and last keys so that it does not jump on repeat.
        a.Move("head", Channel.Of((0f, 0f, -0.1f), (d / 2, 0f, -0.12f), (d, 0f, -0.1f)));
        a.Turn("earL", Channel.Of((0f, 38f), (d / 2, 42f), (d, 38f)));
        a.Turn("earR", Channel.Of((0f, -38f), (d / 2, -42f), (d, -38f)));
        a.Turn("armL", Channel.Of((0f, 6f), (d, 6f)));
        a.Turn("armR", Channel.Of((0f, -6f), (d, -6f)));
        a.Turn("tail1", Channel.Of((0f, -62f), (d, -62f)));
        a.Turn("tail2", Channel.Of((0f, -32f), (d, -32f)));
        a.Turn("tail3", Channel.Of((0f, -20f), (d, -20f)));
        Overlap(a, bodyTurn, rise, headTurn, Sway(d, 1, 4f));
        // The sad eyes have a separate image for each side, which Blink cannot take, so the blink
        // is keyed here, and at 0.2 s it is slower than Blink's.
        foreach (var (eye, sad) in new[] { ("eyeL", Image + "eye_sadL"), ("eyeR", Image + "eye_sadR") })
        {
            a.Show(eye, 0, sad).Show(eye, 2.3f, "eye_closed").Show(eye, 2.5f, sad);
        }

        // Mouth would begin with a smile, so the sad shape is set directly and holds throughout.
        a.Show("mouth", 0, "mouth_sad");
    }
}
