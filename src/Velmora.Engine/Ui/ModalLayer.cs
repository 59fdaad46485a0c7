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
}
