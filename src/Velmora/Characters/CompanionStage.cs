using Velmora.Engine.Scenes;

namespace Velmora.Characters;

/// <summary>
/// Brings the companion back for another visit every <see cref="VisitPeriod"/> seconds of game
/// time. The companion hides itself at the end of each visit, which stops its own state
/// animation, so the rhythm of the visits has to live one level up; showing it again restarts
/// the visit from its first step.
/// </summary>
public sealed class CompanionStage : Component
{
    public GameObject Companion = null!;

    /// <summary>Seconds from the start of the screen to the first visit.</summary>
    public float FirstVisit = 20;

    /// <summary>Seconds from one visit's start to the next; longer than a visit, so they never overlap.</summary>
    public float VisitPeriod = 45;

    protected override void OnStart() => Repeat(Companion.Show, FirstVisit, VisitPeriod);
}
