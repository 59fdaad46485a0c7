/*
 * Turns the name carried by an animation event into a call on this widget: OnAnimationEvent picks
 * the method, which acts on the Animator fetched at creation or on the GameObject itself.
 */
using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;

namespace Velmora.Ui;

/// <summary>Lets events inside a widget's state animation freeze, switch off, hide or destroy it.</summary>
public sealed class OnEndAnimation : Component, IAnimationEventReceiver
{
    public Animator ani = null!;

    public void StopAni() => ani.SetFloat("Speed", 0);

    public void DisableAni() => ani.Enabled = false;

    public void Disable() => GameObject.Hide();

    public void Destroy() => GameObject.Destroy();

    /// <summary>
    /// Matching is exact and case-sensitive, so renaming one of these methods also changes the
    /// event name a clip must carry; an unmatched name does nothing.
    /// </summary>
    public void OnAnimationEvent(string name)
    {
        switch (name)
        {
            case nameof(StopAni):
                StopAni();
                break;
            case nameof(DisableAni):
                DisableAni();
                break;
            case nameof(Disable):
                Disable();
                break;
            case nameof(Destroy):
                Destroy();
                break;
        }
    }

    protected override void OnCreated() => ani = GameObject.GetComponent<Animator>()!;
}
