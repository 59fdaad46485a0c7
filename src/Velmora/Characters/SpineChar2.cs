using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;
using Velmora.Engine.Skeletal;

namespace Velmora.Characters;

/// <summary>
/// The companion, a second character that comes by now and then. It takes no part in play: the
/// state animation on its object walks it in, lets it act and hides it, calling the three steps
/// below through animation events of the same names.
/// </summary>
public sealed class SpineChar2 : Component, IAnimationEventReceiver
{
    public const string MoveAnimation = "foster";
    public const string PressAnimation = "press2";
    public const string HappyAnimation = "happy";

    public SkeletonView skeletonGraphic = null!;

    public void Char2Move() => CharacterTrack.Set(skeletonGraphic, MoveAnimation, loop: true);

    /// <summary>One of its two acts, even odds.</summary>
    public void Char2Action() =>
        CharacterTrack.Set(skeletonGraphic, Engine.Random.Range(0, 100) >= 50 ? PressAnimation : HappyAnimation, loop: true);

    public void HideChar2() => GameObject.Hide();

    void IAnimationEventReceiver.OnAnimationEvent(string name)
    {
        switch (name)
        {
            case nameof(Char2Move):
                Char2Move();
                break;
            case nameof(Char2Action):
                Char2Action();
                break;
            case nameof(HideChar2):
                HideChar2();
                break;
        }
    }

    protected override void OnStart() => skeletonGraphic = GameObject.GetComponent<SkeletonView>()!;
}
