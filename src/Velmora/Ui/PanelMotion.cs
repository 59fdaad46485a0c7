using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Ui;

/// <summary>
/// How a panel comes in: its card pops in, or with reduced motion the whole panel fades in over
/// the same time. Both are the same state of the panel's animator, so whatever plays it, and the
/// event at its end, stays the same.
/// </summary>
public sealed class PanelMotion : Component
{
    public const float Seconds = 0.25f;

    private AnimationClip pop = null!;
    private AnimationClip fade = null!;

    /// <summary>True while the panel fades in instead of popping.</summary>
    public bool Fades { get; private set; }

    /// <summary>
    /// Gives <paramref name="root"/> (with children "Veil" and "Card") its animator with the pop-in
    /// state <paramref name="state"/>, raising <paramref name="endEvent"/> at its end when given.
    /// </summary>
    public static Animator AddTo(GameObject root, string state, float veilAlpha, string? endEvent = null)
    {
        root.AddComponent<AlphaGroup>();
        var pop = new AnimationClip(state, Seconds)
            .Key("", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 1))
            .Key("Veil", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 0), (0.2f, veilAlpha))
            .Key("Card", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 0.8f), (0.17f, 1.05f), (Seconds, 1));
        var fade = new AnimationClip(state, Seconds)
            .Key("", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 0), (Seconds, 1))
            .Key("Veil", AnimatedProperty.Alpha, KeyBlend.Linear, (0, veilAlpha))
            .Key("Card", AnimatedProperty.Scale, KeyBlend.Linear, (0, 1));
        if (endEvent is not null)
        {
            pop.Event(Seconds, endEvent);
            fade.Event(Seconds, endEvent);
        }

        var animator = root.AddComponent<Animator>();
        animator.AddState(pop);
        root.AddComponent(new PanelMotion { pop = pop, fade = fade });
        return animator;
    }

    /// <summary>Makes every panel of <paramref name="scene"/> fade (<paramref name="reduced"/>) or pop.</summary>
    public static void ApplyAll(Scene scene, bool reduced)
    {
        var panels = new List<PanelMotion>();
        scene.FindAll(panels);
        foreach (var panel in panels)
        {
            panel.Apply(reduced);
        }
    }

    public void Apply(bool reduced)
    {
        Fades = reduced;
        GameObject.GetComponent<Animator>()!.AddState(reduced ? fade : pop);
    }
}
