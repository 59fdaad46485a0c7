/*
 * Adds to a cat's skeleton all that depends on its instrument: extra bones, the order of arms and
 * held parts, and the happy animations. CatRig.Build drives it, calling the bone and slot methods
 * while it lays out the skeleton and AddHappyAnimations last. It keeps no state but the rig passed
 * in, whose instrument picks the branch in each method. The playing methods follow one pattern:
 * Groove sets the shared bounce, face and notes from a list of beat times, then arm and instrument
 * curves are keyed to those same times, and sound events are placed on them. Beat lists must hold
 * at least one time and run in ascending order.
 */
using CatGen.Art;
using CatGen.Rig;

namespace CatGen.Cats;

/// <summary>
/// What a cat plays: the instrument's bones and slots, the rest pose of the arms around it, and the
/// happy animations with events where the instrument or the voice sounds.
/// </summary>
public sealed class Performance(CatRig cat)
{
    /// <summary>Rest rotations of the left and right arm, in degrees (0 hangs straight down).</summary>
    public (float Left, float Right) RestArms => cat.Instrument switch
    {
        Instrument.Drum => (28, -28),
        Instrument.Guitar => (42, 62),
        Instrument.Harmonica => (6, -10),
        Instrument.Violin => (-158, 100),
        Instrument.Saxophone => (60, -27),
        _ => (-6, 6),
    };

    public void AddBones(SkeletonSpec s)
    {
        // An arm at zero rotation hangs straight down, so its paw lies one arm length below the
        // shoulder. Held pieces are attached there and move with the arm.
        var paw = -CatShape.ArmLength;
        switch (cat.Instrument)
        {
            case Instrument.Drum:
                // The drum stands on the root and so keeps still while the cat bounces behind it.
                s.Bone(new BoneSpec("drum", "root", 0, -0.02f));
                // The two stick angles mirror each other about -90, being 42 degrees to either
                // side of it.
                s.Bone(new BoneSpec("stickL", "armL", 0, paw, -48));
                s.Bone(new BoneSpec("stickR", "armR", 0, paw, -132));
                break;
            case Instrument.Guitar:
                // The guitar belongs to the body, not to a paw, so it follows the bounce and the
                // arms must be keyed to meet it.
                s.Bone(new BoneSpec("guitar", "body", -0.08f, 0.36f, 22));
                break;
            case Instrument.Harmonica:
                s.Bone(new BoneSpec("harmonica", "armR", 0, paw));
                break;
            case Instrument.Violin:
                s.Bone(new BoneSpec("violin", "body", 0.16f, 0.7f, 15));
                s.Bone(new BoneSpec("bow", "armL", 0, paw, 118));
                break;
            case Instrument.Saxophone:
                s.Bone(new BoneSpec("saxophone", "body", 0.04f, 0.9f, 8, 1.25f, 1.25f));
                break;
        }
    }

    public void AddSlotsBehindHead(SkeletonSpec s)
    {
        // The drum covers the body and feet already added, while the head, sticks and arms that
        // come later are drawn over it.
        if (cat.Instrument == Instrument.Drum)
        {
            s.Slot(new SlotSpec("drum", "drum", "drum"));
        }
    }

    /// <summary>
    /// The arms and what they hold, back to front: a held piece goes under the paw that grips it; the
    /// violin goes over the bowing arm that crosses the chest and under the hand on its neck; the
    /// harmonica goes in front of both paws, so that it shows at the mouth.
    /// </summary>
    public void AddArmsAndHeldParts(SkeletonSpec s, SlotSpec armL, SlotSpec armR)
    {
        switch (cat.Instrument)
        {
            case Instrument.Drum:
                s.Slot(new SlotSpec("stickL", "stickL", "drumstick"));
                s.Slot(new SlotSpec("stickR", "stickR", "drumstick"));
                s.Slot(armL);
                s.Slot(armR);
                break;
            case Instrument.Guitar:
                s.Slot(new SlotSpec("guitar", "guitar", "guitar"));
                s.Slot(armL);
                s.Slot(armR);
                break;
            case Instrument.Harmonica:
                s.Slot(armL);
                s.Slot(armR);
                s.Slot(new SlotSpec("harmonica", "harmonica", "harmonica"));
                break;
            case Instrument.Violin:
                s.Slot(armL);
                s.Slot(new SlotSpec("violin", "violin", "violin"));
                s.Slot(new SlotSpec("bow", "bow", "violin_bow"));
                s.Slot(armR);
                break;
            case Instrument.Saxophone:
                s.Slot(new SlotSpec("saxophone", "saxophone", "saxophone"));
                s.Slot(armL);
                s.Slot(armR);
                break;
            default:
                s.Slot(armL);
                s.Slot(armR);
                break;
        }
    }

    /// <summary>In the plain happy cheer the paws fly up; the bow turns outwards with them instead of across the face.</summary>
    public void AddToCheer(AnimationSpec a)
    {
        if (cat.Instrument == Instrument.Violin)
        {
            // The times match those of the arms in CatRig.Happy1: up by 0.3, held to 0.9 and back
            // by 1.2. Changing one means changing the other, or the bow would swing across the
            // face.
            a.Turn("bow", Channel.Of((0f, 0f), (0.3f, 124f), (0.9f, 124f), (1.2f, 0f), (a.Duration, 0f)));
        }
    }

    /// <summary>
    /// The animations made here turn bones and show slots that only this instrument's branches add,
    /// so a new piece must also appear in AddBones and in the slot methods.
    /// </summary>
    public void AddHappyAnimations(SkeletonSpec s)
    {
        switch (cat.Instrument)
        {
            case Instrument.Drum:
                Drums(s);
                break;
            case Instrument.Guitar:
                Guitar(s.Animation("happy2", 1.8f, false), [0.3f, 0.65f, 1.0f], "Toby Happy 2", 1.25f);
                Guitar(s.Animation("happy3", 1.8f, false), [0.25f, 0.45f, 0.65f, 0.85f], "Toby Happy 3", 1.1f);
                break;
            case Instrument.Harmonica:
                Harmonica(s.Animation("happy2", 1.9f, false), [0.35f, 0.85f], playUntil: 1.2f, "Luna Happy 2");
                Harmonica(s.Animation("happy3", 1.8f, false), [0.3f], playUntil: 1.0f, "Luna Happy 3");
                break;
            case Instrument.Violin:
                Violin(s.Animation("happy2", 1.8f, false), [0.25f, 0.75f], "Oscar Happy 2", 1.35f);
                Violin(s.Animation("happy3", 1.8f, false), [0.2f, 0.55f, 0.9f], "Oscar Happy 3", 1.3f);
                break;
            case Instrument.Saxophone:
                // Without a call this animation has no closing miaow and can play longer: a call
                // after 1.4 would start at 1.73, just 0.17 s before the end.
                Saxophone(s.Animation("happy2", 1.9f, false), [0.35f, 1.0f], playUntil: 1.4f, call: null);
                Saxophone(s.Animation("happy3", 1.9f, false), [0.3f], playUntil: 1.0f, call: "Jasper Happy 3");
                break;
            default:
                Song(s.Animation("happy2", 1.8f, false), "6_happy1", armsHigh: false);
                Song(s.Animation("happy3", 1.8f, false), "6_happy2", armsHigh: true);
                break;
        }
    }

    /// <summary>
    /// The bounce every happy animation shares: down on each beat, up between, squashed on the way down;
    /// with the trailing ears and tail, happy eyes over <paramref name="eyesFrom"/>..<paramref name="eyesTo"/>
    /// and music notes rising from <paramref name="notesAt"/>.
    /// </summary>
    private void Groove(AnimationSpec a, float[] beats, float height, Channel bodyTurn, Channel headTurn, float eyesFrom, float eyesTo, float notesAt)
    {
        var d = a.Duration;
        // With beats 0.3, 0.65 and 1.0, a height of 0.035 and a length of 1.8, the body is up at
        // 0.15, 0.475 and 0.825, down at -0.00875 on the beats, and level from 1.25 to the end.
        var rise = new List<(float, float, float)> { (0f, 0f, 0f) };
        var stretch = new List<(float, float, float)> { (0f, 1f, 1f) };
        var previous = 0f;
        foreach (var beat in beats)
        {
            var up = (previous + beat) / 2;
            rise.Add((up, 0f, height));
            stretch.Add((up, 0.97f, 1.04f));
            rise.Add((beat, 0f, -height * 0.25f));
            stretch.Add((beat, 1.04f, 0.95f));
            previous = beat;
        }

        // Settles a quarter of a second after the last beat, but no later than 0.05 s before the
        // end. The last beat must come before that limit, or the keys would run backwards.
        var settle = Math.Min(previous + 0.25f, d - 0.05f);
        rise.Add((settle, 0f, 0f));
        rise.Add((d, 0f, 0f));
        stretch.Add((settle, 1f, 1f));
        stretch.Add((d, 1f, 1f));
        var riseChannel = Channel.Of([.. rise]);
        a.Move("body", riseChannel);
        a.Stretch("body", Channel.Of([.. stretch]));
        a.Turn("body", bodyTurn);
        a.Turn("head", headTurn);
        // The head is a child of the body and already rides on it; this adds a smaller, later bob
        // of its own.
        a.Move("head", riseChannel.Delayed(0.07f, d, false).Scaled(0.3f));
        CatRig.Overlap(a, bodyTurn, riseChannel, headTurn, Channel.Of((0f, 0f), (0.3f, 16f), (0.7f, -8f), (1.1f, 14f), (d, 0f)));
        CatRig.Eyes(a, "eye_happy", eyesFrom, eyesTo, cat.Image + "eye");
        Notes(a, notesAt);
    }

    /// <summary>Two notes float up and fade, the second a little later.</summary>
    private static void Notes(AnimationSpec a, float start)
    {
        foreach (var (slot, delay, drift) in new[] { ("note1", 0f, 0.18f), ("note2", 0.3f, -0.16f) })
        {
            // The slot name also serves as the name of the image and of the bone, so all three
            // must stay alike.
            var t0 = start + delay;
            // A late start shortens the flight: with start 0.9 and length 2.0 the second note
            // flies from 1.2 to 2.0. At least 0.45 s must remain, or the fade-out would begin
            // before the fade-in is done.
            var t1 = Math.Min(t0 + 1.0f, a.Duration);
            a.Show(slot, 0, null).Show(slot, t0, slot).Show(slot, t1, null);
            // The drifts have opposite signs because the notes start on opposite sides, so both
            // float away from the cat.
            a.Move(slot, Channel.Of((0f, 0f, 0f), (t0, 0f, 0f), (t1, drift, 0.5f)));
            a.Turn(slot, Channel.Of((0f, 0f), (t0, -10f), ((t0 + t1) / 2, 10f), (t1, -6f)));
            // The last two digits are the alpha: the colour stays white, becoming opaque in 0.15 s
            // and clear again over the last 0.3 s.
            a.Tint(slot, 0, "ffffff00").Tint(slot, t0, "ffffff00").Tint(slot, t0 + 0.15f, "ffffffff").Tint(slot, t1 - 0.3f, "ffffffff").Tint(slot, t1, "ffffff00");
        }
    }

    /// <summary>Keys for an arm (or what it holds) that swings to <paramref name="back"/> before each strike and to <paramref name="strike"/> on it.</summary>
    private static Channel Strikes(float[] times, float back, float strike, float windUp, float recover, float duration)
    {
        // For strikes at 0.3 and 1.05, back -85, strike 6, windUp 0.17 and recover 0.14 over 1.6
        // s, the keys are 0 at 0, -85 at 0.13, 6 at 0.3, 0 at 0.44, -85 at 0.88, 6 at 1.05, 0 at
        // 1.19 and 0 at 1.6.
        var keys = new List<(float, float)> { (0f, 0f) };
        for (var i = 0; i < times.Length; i++)
        {
            var t = times[i];
            // Keeps the wind-up after the previous key. Strikes at 0.3 and 0.45 with a windUp of
            // 0.17 would put it at 0.28, before the first strike; it becomes 0.32 instead.
            var lift = Math.Max(t - windUp, keys[^1].Item1 + 0.02f);
            keys.Add((lift, back));
            keys.Add((t, strike));
            // The return to rest is left out when the next wind-up comes too soon. After a strike
            // at 0.3 with the next at 0.6, recovery would end at 0.44 but the wind-up is at 0.43,
            // so the arm goes straight from strike to wind-up. After the last strike there is no
            // such limit.
            var next = i + 1 < times.Length ? times[i + 1] - windUp : float.MaxValue;
            if (t + recover < next - 0.02f)
            {
                keys.Add((t + recover, 0f));
            }
        }

        if (keys[^1].Item2 != 0)
        {
            keys.Add((Math.Min(keys[^1].Item1 + recover, duration), 0f));
        }

        keys.Add((duration, 0f));
        // If two keys share a time, the later one wins, for example when a recovery ends exactly
        // at the duration. Grouping keeps the order of first appearance, so the keys stay in time
        // order.
        return Channel.Of([.. keys.GroupBy(k => k.Item1).Select(g => g.Last())]);
    }

    private void Drums(SkeletonSpec s)
    {
        DrumPattern(s.Animation("happy1", 1.6f, false), left: [0.3f, 1.05f], right: [0.65f, 1.05f], miaow: null);
        DrumPattern(s.Animation("happy2", 1.8f, false), left: [0.3f, 0.6f, 0.9f, 1.25f], right: [0.45f, 0.75f, 1.25f], miaow: null);
        DrumPattern(s.Animation("happy3", 1.6f, false), left: [0.55f, 1.0f], right: [0.55f, 1.0f], miaow: 1.2f, jump: true);
        DrumPattern(s.Animation("happy4", 2.0f, false), left: [0.3f, 0.9f, 1.5f], right: [0.6f, 1.2f, 1.5f], miaow: null);
        DrumPattern(s.Animation("happy5", 1.8f, false), left: [0.4f, 1.2f], right: [0.8f, 1.2f], miaow: 0.2f);
        DrumPattern(s.Animation("happy6", 2.0f, false), left: [0.9f, 1.2f], right: [0.9f, 1.45f], miaow: 0.35f, twirl: true);
    }

    private void DrumPattern(AnimationSpec a, float[] left, float[] right, float? miaow, bool jump = false, bool twirl = false)
    {
        var d = a.Duration;
        // Both hands striking at once count as one beat and one drum event: left 0.3 and 1.05 with
        // right 0.65 and 1.05 give three hits. Times are compared exactly, so a joint hit must use
        // the same literal on both sides.
        var hits = left.Concat(right).Distinct().OrderBy(t => t).ToArray();
        // First and last hit carry opposite turns, so a pattern needs at least two different hit
        // times.
        var bodyTurn = Channel.Of((0f, 0f), (hits[0], 3f), (hits[^1], -3f), (d, 0f));
        var headTurn = bodyTurn.Delayed(0.08f, d, false).Scaled(1.6f);
        Groove(a, hits, jump ? 0.07f : 0.035f, bodyTurn, headTurn, 0.15f, d - 0.2f, hits[0]);
        if (jump)
        {
            // The leap peaks at 0.32 and lands at 0.52, just before the first joint hit at 0.55 of
            // the pattern that uses it.
            a.Move("body", Channel.Of((0f, 0f, 0f), (0.12f, 0f, -0.03f), (0.32f, 0f, 0.16f), (0.52f, 0f, 0f), (d, 0f, 0f)));
        }

        // The paw swings up and out, the stick cocks up behind it, and both come down on the hit.
        a.Turn("armL", Strikes(left, -85, 6, 0.17f, 0.14f, d));
        a.Turn("armR", Strikes(right, 85, -6, 0.17f, 0.14f, d));
        // The shorter wind-up lets the stick reach its back position 0.02 s after the arm, but
        // both strike at the same time. For a hit at 0.3 the arm is back at 0.13 and the stick at
        // 0.15.
        a.Turn("stickL", Strikes(left, 110, -12, 0.15f, 0.14f, d));
        a.Turn("stickR", Strikes(right, -110, 12, 0.15f, 0.14f, d));
        if (twirl)
        {
            // A full turn ends in the starting pose, so the 360 is held to the end; a return to 0
            // would spin the stick backwards. It is done by 0.65, before the first wind-up at 0.75
            // of the pattern that twirls.
            a.Turn("stickL", Channel.Of((0f, 0f), (0.1f, 0f), (0.65f, 360f), (d, 360f)));
            a.Turn("stickR", Channel.Of((0f, 0f), (0.1f, 0f), (0.65f, -360f), (d, -360f)));
        }

        foreach (var hit in hits)
        {
            a.Event("EventDrum", hit);
        }

        if (miaow is { } m)
        {
            CatRig.Mouth(a, (m - 0.03f, m + 0.4f, "mouth_open"));
            a.Event(CatRig.MiaowEvent, m);
        }
        else
        {
            // Without a miaow the mouth stays small from just before the first hit until just
            // after the last.
            CatRig.Mouth(a, (hits[0] - 0.05f, hits[^1] + 0.1f, "mouth_small"));
        }
    }

    /// <summary>
    /// The call must come more than 0.05 s after the last strum and more than 0.35 s before the
    /// end, so that the head's keys stay in order. The calls at 1.25 and 1.1 in animations of 1.8 s
    /// keep to this.
    /// </summary>
    private void Guitar(AnimationSpec a, float[] strums, string call, float callAt)
    {
        var d = a.Duration;
        var bodyTurn = Channel.Of((0f, 0f), (strums[0], 2.5f), (strums[^1], -2.5f), (callAt, 3f), (d, 0f));
        var headTurn = Channel.Of((0f, 0f), (strums[0] + 0.05f, 6f), (strums[^1] + 0.05f, -5f), (callAt, 10f), (callAt + 0.35f, 8f), (d, 0f));
        Groove(a, strums, 0.035f, bodyTurn, headTurn, 0.15f, d - 0.15f, strums[0]);
        // The left arm strums while the right one only shifts a little along the neck. In the
        // faster animation the strums are 0.2 s apart, too close for a return to rest between
        // them.
        a.Turn("armL", Strikes(strums, -16, 12, 0.12f, 0.16f, d));
        a.Turn("armR", Channel.Of((0f, 0f), (strums[0], -5f), (strums[^1], 4f), (callAt + 0.2f, 0f), (d, 0f)));
        // The guitar rocks slightly against the strumming arm, as if pushed by each stroke.
        a.Turn("guitar", Strikes(strums, 1.5f, -2f, 0.1f, 0.2f, d));
        // The right foot stays tipped up from the first strum to the last, then comes down.
        a.Turn("footR", Channel.Of((0f, 0f), (strums[0], 0f), (strums[0] + 0.1f, 12f), (strums[^1], 12f), (strums[^1] + 0.15f, 0f), (d, 0f)));
        foreach (var strum in strums)
        {
            a.Event("EventGuitar", strum);
        }

        CatRig.Mouth(a, (callAt - 0.05f, callAt + 0.38f, "mouth_open"));
        a.Event(call, callAt);
    }

    private void Harmonica(AnimationSpec a, float[] breaths, float playUntil, string call)
    {
        var d = a.Duration;
        var up = 0.28f;
        // The timing is chained: playing until 1.2 brings the paws down at 1.45 and the call at
        // 1.5, so the mouth is free before it opens. playUntil must leave room for all this before
        // the end.
        var down = playUntil + 0.25f;
        var callAt = down + 0.05f;
        var bodyTurn = Channel.Of((0f, 0f), (breaths[0], 3f), (playUntil, -3f), (d, 0f));
        var headTurn = Channel.Of((0f, 0f), (up, -4f), (breaths[0] + 0.2f, 4f), (playUntil, -4f), (down, 0f), (callAt + 0.1f, 8f), (d, 0f));
        // playUntil is added as a last beat, giving a bounce without a harmonica event. It must
        // come after the final breath.
        Groove(a, [.. breaths, playUntil], 0.025f, bodyTurn, headTurn, up, playUntil, breaths[0]);
        var sway = Channel.Of((0f, 0f), (up, 0f), (breaths[0] + 0.2f, 6f), (playUntil, -6f), (down, 0f), (d, 0f));
        a.Turn("armR", Channel.Of((0f, 0f), (up, -132f), (playUntil, -132f), (down, 0f), (d, 0f)).Plus(sway));
        a.Turn("armL", Channel.Of((0f, 0f), (up, 132f), (playUntil, 132f), (down, 0f), (d, 0f)).Plus(sway));
        // The harmonica hangs on the right arm, so it turns back by as much as that arm turns,
        // sway included, and keeps its tilt at the mouth. A change to the arm's curve must be
        // repeated here with the sign turned.
        a.Turn("harmonica", Channel.Of((0f, 0f), (up, 132f), (playUntil, 132f), (down, 0f), (d, 0f)).Plus(sway.Scaled(-1)));
        // The head dips towards the paws for as long as they hold the harmonica up.
        a.Move("head", Channel.Of((0f, 0f, 0f), (up, 0f, -0.06f), (playUntil, 0f, -0.06f), (down, 0f, 0f), (d, 0f, 0f)));
        foreach (var breath in breaths)
        {
            a.Event("EventHamonica", breath);
        }

        CatRig.Mouth(a, (up - 0.1f, playUntil, "mouth_small"), (callAt - 0.05f, Math.Min(callAt + 0.35f, d), "mouth_open"));
        a.Event(call, callAt);
    }

    private void Violin(AnimationSpec a, float[] strokes, string call, float callAt)
    {
        var d = a.Duration;
        var bodyTurn = Channel.Of((0f, 0f), (strokes[0], -2f), (strokes[^1] + 0.3f, 2f), (callAt, 0f), (d, 0f));
        var headTurn = Channel.Of((0f, 0f), (strokes[0], -9f), (strokes[^1] + 0.3f, -7f), (callAt, 6f), (callAt + 0.3f, 5f), (d, 0f));
        // The happy eyes last from just before the first stroke until just before the call, so
        // both times depend on the arguments.
        Groove(a, strokes, 0.02f, bodyTurn, headTurn, strokes[0] - 0.1f, callAt - 0.1f, strokes[0]);

        // Each stroke draws the bow the other way; the arm swings with it.
        var arm = new List<(float, float)> { (0f, 0f) };
        var bow = new List<(float, float, float)> { (0f, 0f, 0f) };
        for (var i = 0; i < strokes.Length; i++)
        {
            // A stroke lasts until the next one begins; the last has none after it and gets 0.4 s.
            var end = i + 1 < strokes.Length ? strokes[i + 1] : strokes[i] + 0.4f;
            var way = i % 2 == 0 ? 1f : -1f;
            // Strokes at 0.25 and 0.75 swing the arm from -14 to 14, then back to -14 at 1.15. The
            // end of a stroke and the start of the next share both time and value, so the doubled
            // key causes no jump. The bow slides by the same pattern.
            arm.Add((strokes[i], -way * 14f));
            arm.Add((end, way * 14f));
            bow.Add((strokes[i], -way * 0.16f, 0f));
            bow.Add((end, way * 0.16f, 0f));
        }

        arm.Add((callAt, 0f));
        arm.Add((d, 0f));
        bow.Add((callAt, 0f, 0f));
        bow.Add((d, 0f, 0f));
        a.Turn("armL", Channel.Of([.. arm]));
        a.Move("bow", Channel.Of([.. bow]));
        a.Turn("armR", Channel.Of((0f, 0f), (strokes[0], 4f), (strokes[^1], -3f), (callAt, 0f), (d, 0f)));
        foreach (var stroke in strokes)
        {
            a.Event("EventViolin", stroke);
        }

        CatRig.Mouth(a, (callAt - 0.05f, callAt + 0.35f, "mouth_open"));
        a.Event(call, callAt);
    }

    private void Saxophone(AnimationSpec a, float[] notes, float playUntil, string? call)
    {
        var d = a.Duration;
        var up = 0.3f;
        // Playing until 1.0 puts the saxophone back down at 1.28 and the call at 1.33, once the
        // mouth is free again.
        var down = playUntil + 0.28f;
        var bodyTurn = Channel.Of((0f, 0f), (up, 0f), (notes[0] + 0.2f, 6f), (playUntil, -4f), (down, 0f), (d, 0f));
        var headTurn = bodyTurn.Delayed(0.05f, d, false).Scaled(0.5f);
        Groove(a, [.. notes, playUntil], 0.025f, bodyTurn, headTurn, up, playUntil, notes[0]);
        var lift = Channel.Of((0f, 0f, 0f), (up, 0f, 0.3f), (playUntil, 0f, 0.3f), (down, 0f, 0f), (d, 0f, 0f));
        var tilt = Channel.Of((0f, 0f), (up, -8f), (notes[0] + 0.2f, 6f), (playUntil, -6f), (down, 0f), (d, 0f));
        a.Move("saxophone", lift);
        a.Turn("saxophone", tilt);
        // Both arms take 0.6 of the instrument's tilt in the same direction, so the paws follow as
        // it rocks.
        a.Turn("armL", Channel.Of((0f, 0f), (up, 44f), (playUntil, 44f), (down, 0f), (d, 0f)).Plus(tilt.Scaled(0.6f)));
        a.Turn("armR", Channel.Of((0f, 0f), (up, -40f), (playUntil, -40f), (down, 0f), (d, 0f)).Plus(tilt.Scaled(0.6f)));
        foreach (var note in notes)
        {
            a.Event("EventSaxophone", note);
        }

        if (call is null)
        {
            // A null image hides the mouth while the saxophone is at it, from shortly before it is
            // fully raised until just after playing stops.
            CatRig.Mouth(a, (up - 0.1f, playUntil + 0.05f, null));
        }
        else
        {
            var callAt = down + 0.05f;
            CatRig.Mouth(a, (up - 0.1f, playUntil + 0.05f, null), (callAt - 0.05f, Math.Min(callAt + 0.4f, d), "mouth_open"));
            a.Event(call, callAt);
        }
    }

    private void Song(AnimationSpec a, string call, bool armsHigh)
    {
        var d = a.Duration;
        // The times in this method are literals fitted to a length of 1.8 s, so they do not follow
        // a change of duration.
        var beats = new[] { 0.25f, 0.65f, 1.05f };
        // The body's turns come 0.1 to 0.15 s after the beats, so the sway trails the bounce.
        var bodyTurn = Channel.Of((0f, 0f), (0.35f, 5f), (0.8f, -5f), (1.2f, 4f), (d, 0f));
        var headTurn = bodyTurn.Delayed(0.1f, d, false).Scaled(1.6f);
        Groove(a, beats, armsHigh ? 0.06f : 0.03f, bodyTurn, headTurn, 0.15f, 1.45f, 0.3f);
        var reach = armsHigh ? 125f : 60f;
        // The paws sink by 15 degrees on the second beat and rise again on the third: -125, -110,
        // -125 with the arms high.
        a.Turn("armL", Channel.Of((0f, 0f), (0.22f, -reach), (0.65f, -reach + 15f), (1.05f, -reach), (1.4f, 0f), (d, 0f)));
        a.Turn("armR", Channel.Of((0f, 0f), (0.22f, reach), (0.65f, reach - 15f), (1.05f, reach), (1.4f, 0f), (d, 0f)));
        CatRig.Mouth(a, (0.2f, 0.55f, "mouth_open"), (0.55f, 0.68f, "mouth_small"), (0.68f, 1.15f, "mouth_open"));
        // The whole song is a single event at the first beat, with the mouth opening 0.05 s
        // earlier; the mouth shapes above must fit the sound by their times alone.
        a.Event(call, 0.25f);
    }
}
