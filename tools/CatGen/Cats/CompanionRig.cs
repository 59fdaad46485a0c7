/*
 * Builds the chick's skeleton and its four looping animations, with no input and no state. Build
 * lays down bones, then slots from back to front, then fills each animation through its own
 * method. Those methods borrow Sway and Breath from CatRig and pass their body turn and rise to
 * the local Trail, which makes the tuft follow. Because the animations loop, the keys of each
 * curve must end on the values they start with.
 */
using CatGen.Rig;

namespace CatGen.Cats;

/// <summary>The little chick that wanders on: "foster" (its walk), "press2" (pecking), "happy" (a flapping hop) and "idle", all loops.</summary>
public static class CompanionRig
{
    public static SkeletonSpec Build()
    {
        var s = new SkeletonSpec("Companion");
        s.Bone(new BoneSpec("root", null, 0, 0));
        s.Bone(new BoneSpec("body", "root", 0, 0.05f, Length: 0.7f));
        s.Bone(new BoneSpec("tuft", "body", 0, 0.69f));
        s.Bone(new BoneSpec("eyeL", "body", -0.13f, 0.45f));
        s.Bone(new BoneSpec("eyeR", "body", 0.13f, 0.45f));
        s.Bone(new BoneSpec("beak", "body", 0, 0.37f));
        s.Bone(new BoneSpec("wingL", "body", -0.31f, 0.36f));
        s.Bone(new BoneSpec("wingR", "body", 0.31f, 0.36f));
        s.Bone(new BoneSpec("footL", "root", -0.12f, 0.05f));
        s.Bone(new BoneSpec("footR", "root", 0.12f, 0.05f));

        // Feet and tuft come before the body so that it covers where they join; eyes, beak and
        // wings lie over it.
        s.Slot(new SlotSpec("footL", "footL", "bird_foot"));
        s.Slot(new SlotSpec("footR", "footR", "bird_foot"));
        s.Slot(new SlotSpec("tuft", "tuft", "bird_tuft"));
        s.Slot(new SlotSpec("body", "body", "bird_body"));
        s.Slot(new SlotSpec("eyeL", "eyeL", "bird_eye"));
        s.Slot(new SlotSpec("eyeR", "eyeR", "bird_eye"));
        s.Slot(new SlotSpec("beak", "beak", "bird_beak"));
        s.Slot(new SlotSpec("wingL", "wingL", "bird_wingL"));
        s.Slot(new SlotSpec("wingR", "wingR", "bird_wingR"));

        Idle(s.Animation("idle", 2.4f, loop: true));
        Walk(s.Animation("foster", 0.5f, loop: true));
        Peck(s.Animation("press2", 0.8f, loop: true));
        Happy(s.Animation("happy", 0.8f, loop: true));
        return s;
    }

    /// <summary>
    /// Closes the eyes by squashing their bones instead of switching images: with at = 1.6 they are
    /// flattest at 1.65 and open again at 1.72. So at must be above 0 and more than 0.12 s before
    /// the end.
    /// </summary>
    private static void Blink(AnimationSpec a, float at)
    {
        var squint = Channel.Of((0f, 1f, 1f), (at, 1f, 1f), (at + 0.05f, 1.1f, 0.1f), (at + 0.12f, 1f, 1f), (a.Duration, 1f, 1f));
        a.Stretch("eyeL", squint);
        a.Stretch("eyeR", squint);
    }

    private static void Trail(AnimationSpec a, Channel bodyTurn, Channel rise)
    {
        // Moves the height into X so that it can drive a turn, as CatRig.Overlap does.
        var lift = new Channel(rise.Keys.Select(k => k with { X = k.Y }));
        a.Trail("tuft", bodyTurn, 0.08f, 1.8f);
        // The negative factor tips the tuft against the movement: the happy hop of 0.16 turns it
        // by -19.2 degrees, a moment after the body.
        a.Turn("tuft", lift.Delayed(0.06f, a.Duration, a.Loop).Scaled(-120));
    }

    private static void Idle(AnimationSpec a)
    {
        var d = a.Duration;
        var turn = CatRig.Sway(d, 1, 2.5f);
        // Only the tuft uses this rise; the body is never moved by it, just turned and stretched.
        var rise = Channel.Of((0f, 0f, 0f), (d / 2, 0f, 0.01f), (d, 0f, 0f));
        a.Turn("body", turn);
        a.Stretch("body", CatRig.Breath(d, 1, 0.035f));
        a.Turn("wingL", CatRig.Sway(d, 1, 4f).Delayed(0.1f, d, true));
        a.Turn("wingR", CatRig.Sway(d, 1, -4f).Delayed(0.1f, d, true));
        Trail(a, turn, rise);
        Blink(a, 1.6f);
    }

    private static void Walk(AnimationSpec a)
    {
        var d = a.Duration;
        var turn = CatRig.Sway(d, 1, 6f);
        // Two hops in one 0.5 s loop, one for each step. The feet below lift at the same moments,
        // left at 0.125 and right at 0.375, so these literals must change along with the duration.
        var rise = Channel.Of((0f, 0f, 0f), (0.125f, 0f, 0.045f), (0.25f, 0f, 0f), (0.375f, 0f, 0.045f), (d, 0f, 0f));
        a.Turn("body", turn);
        a.Move("body", rise);
        a.Stretch("body", Channel.Of((0f, 1.04f, 0.96f), (0.125f, 0.98f, 1.03f), (0.25f, 1.04f, 0.96f), (0.375f, 0.98f, 1.03f), (d, 1.04f, 0.96f)));
        a.Move("footL", Channel.Of((0f, 0f, 0f), (0.125f, 0f, 0.05f), (0.25f, 0f, 0f), (d, 0f, 0f)));
        a.Move("footR", Channel.Of((0f, 0f, 0f), (0.25f, 0f, 0f), (0.375f, 0f, 0.05f), (d, 0f, 0f)));
        // Two cycles give the wings one full beat for each step, while the body sways once over
        // both steps.
        a.Turn("wingL", CatRig.Sway(d, 2, 10f).Delayed(0.05f, d, true));
        a.Turn("wingR", CatRig.Sway(d, 2, -10f).Delayed(0.05f, d, true));
        Trail(a, turn, rise);
    }

    private static void Peck(AnimationSpec a)
    {
        var d = a.Duration;
        // The body first leans back by 4 degrees, then snaps to -16 within 0.12 s; the lowest
        // point of the rise falls at the same 0.32 s.
        var turn = Channel.Of((0f, 0f), (0.2f, 4f), (0.32f, -16f), (0.42f, -14f), (0.62f, 0f), (d, 0f));
        var rise = Channel.Of((0f, 0f, 0f), (0.2f, 0f, 0.02f), (0.32f, 0f, -0.03f), (0.62f, 0f, 0f), (d, 0f, 0f));
        a.Turn("body", turn);
        a.Move("body", rise);
        a.Turn("wingL", Channel.Of((0f, 0f), (0.3f, -20f), (0.5f, 0f), (d, 0f)));
        a.Turn("wingR", Channel.Of((0f, 0f), (0.3f, 20f), (0.5f, 0f), (d, 0f)));
        // The beak is open from just before the deepest point until the body starts to come back
        // up.
        a.Show("beak", 0, "bird_beak").Show("beak", 0.3f, "bird_beak_open").Show("beak", 0.42f, "bird_beak");
        Trail(a, turn, rise);
    }

    private static void Happy(AnimationSpec a)
    {
        var d = a.Duration;
        var turn = Channel.Of((0f, 0f), (0.25f, 5f), (0.55f, -5f), (d, 0f));
        var rise = Channel.Of((0f, 0f, 0f), (0.1f, 0f, -0.02f), (0.35f, 0f, 0.16f), (0.6f, 0f, 0f), (d, 0f, 0f));
        a.Turn("body", turn);
        a.Move("body", rise);
        a.Stretch("body", Channel.Of((0f, 1f, 1f), (0.1f, 1.08f, 0.9f), (0.3f, 0.95f, 1.07f), (0.6f, 1.08f, 0.92f), (0.7f, 1f, 1f), (d, 1f, 1f)));
        var flap = Channel.Of((0f, 0f), (0.15f, -60f), (0.25f, 10f), (0.35f, -60f), (0.45f, 10f), (0.55f, -40f), (0.7f, 0f), (d, 0f));
        a.Turn("wingL", flap);
        // The wings are mirror images, so one curve with its sign turned serves the other side.
        a.Turn("wingR", flap.Scaled(-1));
        // The feet hang from the root and would stay on the ground during the hop; this lifts them
        // by 0.3 of the body's height, at most 0.048, and slightly late.
        a.Move("footL", rise.Delayed(0.04f, d, true).Scaled(0.3f));
        a.Move("footR", rise.Delayed(0.04f, d, true).Scaled(0.3f));
        a.Show("beak", 0, "bird_beak").Show("beak", 0.15f, "bird_beak_open").Show("beak", 0.55f, "bird_beak");
        Trail(a, turn, rise);
    }
}
