/*
 * Assembles the hidden hand and the controller that drives it on a stretched canvas layer of their
 * own, and hands the controller back to the caller.
 */
using System.Numerics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Ui;

namespace Velmora.Tutorial;

/// <summary>Builds the tutorial's layer: the hand that shows each scripted move, and the tutorial controller.</summary>
public static class TutorialBuilder
{
    public static TutorialControl BuildTutorial(GameAssets assets, GameObject parent)
    {
        var layer = parent.Scene.CreateDetached("Tutorial");
        layer.AddComponent<Widget>().Stretch();
        layer.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = UiBuilder.TutorialSortingOrder });

        var handObject = UiBuilder.Node(layer, "Hand");
        var click = assets["hand_click"];
        var handWidget = handObject.GetComponent<Widget>()!;
        // TutorialHand.PlaceAt puts the widget's pivot on the world point, so the pivot has to be
        // the click sprite's own.
        handWidget.Pivot = click.Pivot;
        handWidget.SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(200, 233));
        var picture = handObject.AddComponent(new Image { Sprite = click, RaycastTarget = false, PreserveAspect = true });
        var hand = handObject.AddComponent(new TutorialHand { sprClick = click, sprRelease = assets["hand_release"], render = picture });
        handObject.Hide();

        var control = layer.AddComponent(new TutorialControl { tutorialHand = hand });
        // Attached last, so the layer joins the parent with the hand and the control already
        // wired.
        layer.SetParent(parent);
        return control;
    }
}
