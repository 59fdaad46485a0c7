using Velmora.Engine.Scenes;

namespace Velmora.Engine.Ui;

/// <summary>
/// Marks a layer that, while shown, takes the pointer from everything beneath it (a panel over
/// the game). What the pointer is doing in the scene beneath, such as a drag, ends when one shows.
/// </summary>
public sealed class ModalLayer : Component
{
    /// <summary>True when a marked layer is shown in the scene; <paramref name="scratch"/> is reused so the check allocates nothing.</summary>
    public static bool AnyShown(Scene scene, List<ModalLayer> scratch)
    {
        scene.FindAll(scratch);
        foreach (var layer in scratch)
        {
            if (layer.GameObject.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The shown layer drawn over the others: the highest sorting order of its <see cref="Canvas"/>,
    /// the later one of a tie; null when none is shown. <paramref name="scratch"/> is reused.
    /// </summary>
    public static ModalLayer? Top(Scene scene, List<ModalLayer> scratch)
    {
        scene.FindAll(scratch);
        ModalLayer? top = null;
        var topOrder = int.MinValue;
        foreach (var layer in scratch)
        {
            var order = layer.GameObject.GetComponent<Canvas>()?.SortingOrder ?? 0;
            if (layer.GameObject.ActiveInHierarchy && order >= topOrder)
            {
                top = layer;
                topOrder = order;
            }
        }

        return top;
    }
}
