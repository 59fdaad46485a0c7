/*
 * Assembles a full-screen canvas layer holding a hand picture and a caption strip, both hidden,
 * and wires them to a controller that shows them as its steps run.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Play;
using Velmora.Ui;

namespace Velmora.Tutorial;

/// <summary>Builds the tutorial's layer: the hand that shows each scripted move, and the tutorial controller.</summary>
public static class TutorialBuilder
{
    /// <summary>
    /// Starts nothing: the returned control stays idle until its ShowTutorial is called.
    /// </summary>
    public static TutorialControl BuildTutorial(GameAssets assets, GameObject parent, GameplayControl play)
    {
        // Kept detached while it is filled, so the layer joins parent only once the control has
        // its references.
        var layer = parent.Scene.CreateDetached("Tutorial");
        layer.AddComponent<Widget>().Stretch();
        layer.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = UiBuilder.TutorialSortingOrder });

        // TutorialHand places this widget's pivot at a point measured from the screen's
        // bottom-left corner, hence the sprite's own pivot and the zero anchor. Each move keeps
        // the 200 by 233 size set here.
        var handObject = UiBuilder.Node(layer, "Hand");
        var click = assets["hand_click"];
        var handWidget = handObject.GetComponent<Widget>()!;
        handWidget.Pivot = click.Pivot;
        handWidget.SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(200, 233));
        var picture = handObject.AddComponent(new Image { Sprite = click, RaycastTarget = false, PreserveAspect = true });
        var hand = handObject.AddComponent(new TutorialHand { sprClick = click, sprRelease = assets["hand_release"], render = picture });
        handObject.Hide();

        // The line over the board's left, clear of the cat, as the watch strip stands.
        var caption = UiBuilder.Picture(layer, "Caption", assets["chip"]);
        caption.RaycastTarget = false;
        UiBuilder.Place(caption.GameObject, new Vector2(0.5f, 1), new Vector2(-160, -395), new Vector2(700, 130));
        var line = UiBuilder.Label(caption.GameObject, "Text", "", 42, 1, Color.White, shadow: true, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(640, 90));
        caption.GameObject.Hide();

        // LayOut shows the hand, and Say fills the empty line from texts before showing the
        // caption.
        var control = layer.AddComponent(new TutorialControl { play = play, tutorialHand = hand, caption = caption.GameObject, tCaption = line, texts = assets.Texts });
        layer.SetParent(parent);
        return control;
    }
}
