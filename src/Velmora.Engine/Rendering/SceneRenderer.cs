/*
 * Flattens a scene's canvases, world objects and overlays into one ordered draw list, in two
 * passes. Build comes first: it walks the canvases, resolves widget rectangles into canvasItems
 * and records the pointer targets. The first read of DrawList then runs Submit, which replays
 * those items around a fresh walk of the world, so canvas placement and camera date from Build
 * while world positions date from the read. Layers are index ranges in canvasItems, and one set of
 * world arrays is refilled for the world and then for each overlay. PointerRouter hit-tests the
 * WidgetTarget values that Build left behind.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Turns the scene into the frame's draw list: canvases below zero, then the world sorted by
/// sorting order, then the other canvases by order, with each <see cref="WorldOverlay"/> among them. It also remembers where pointer targets
/// among the widgets were drawn, top-most last, for the pointer routing of the next frame.
/// Building finds the canvases and places the widgets; the world is placed and the commands are
/// made when the list is first read after it, so a host that never draws (headless runs) never
/// pays for them. All storage is reused, so a steady frame allocates nothing.
/// </summary>
public sealed class SceneRenderer
{
    private readonly DrawList list = new();
    private readonly List<CanvasLayer> canvases = new(16);

    // The shown root canvases, searched for again only when the scene's tree changed.
    private readonly List<(GameObject Owner, Canvas Canvas)> rootCanvases = new(16);
    private Scene? searchedScene;
    private int searchedVersion;
    private readonly List<WidgetTarget> widgetTargets = new(128);
    private readonly List<(int Order, int FirstItem)> layersAfterWorld = new(16);
    private readonly List<(WorldOverlay Overlay, Matrix3x2 Parent)> overlays = new(4);
    private Renderable[] worldItems = new Renderable[512];
    private Matrix3x2[] worldMatrices = new Matrix3x2[512];
    private long[] worldKeys = new long[512];
    private int[] worldOrder = new int[512];
    private PlacedItem[] canvasItems = new PlacedItem[256];
    private int canvasCount;
    private int canvasItemsBeforeWorld;
    private int worldCount;
    private Matrix3x2 worldToScreen;
    private Scene? builtScene;
    private int nextLayer;
    /// <summary>
    /// Starts true so that a read before the first Build returns the empty list instead of running
    /// Submit while builtScene is still null.
    /// </summary>
    private bool listCurrent = true;

    /// <summary>The commands of the last built frame, made from the scene's state when first read after the build.</summary>
    public DrawList DrawList
    {
        get
        {
            if (!listCurrent)
            {
                Submit();
            }

            return list;
        }
    }

    /// <summary>
    /// Filled by Build alone, so pointer routing works even when DrawList is never read. The same
    /// list is cleared and refilled by the next Build.
    /// </summary>
    internal IReadOnlyList<WidgetTarget> WidgetTargets => widgetTargets;

    /// <summary>Places the canvases of the scene as it stands now; the draw list follows when it is read.</summary>
    public void Build(Scene scene, Camera camera, ScreenInfo screen)
    {
        canvases.Clear();
        widgetTargets.Clear();
        canvasCount = 0;
        listCurrent = false;
        worldToScreen = camera.WorldToScreenMatrix();
        builtScene = scene;

        // The version alone would not do: two scenes can stand at the same number. Later steps do
        // not test whether a root canvas is active, so showing or hiding one takes effect only
        // once HierarchyVersion changes.
        if (scene != searchedScene || scene.HierarchyVersion != searchedVersion)
        {
            FindRootCanvases(scene);
        }

        for (var i = 0; i < rootCanvases.Count; i++)
        {
            AddRootCanvas(rootCanvases[i].Owner, rootCanvases[i].Canvas, screen);
        }

        // Must run before the first DrawCanvas, because InsertPendingLayer relies on the layers
        // still to be drawn being in order.
        SortCanvases();
        nextLayer = 0;
        while (nextLayer < canvases.Count && canvases[nextLayer].Order < 0)
        {
            // The index moves past this layer before DrawCanvas runs, so a nested layer found
            // inside it is inserted behind it. The loop rereads Count and so reaches such a layer,
            // still ahead of the world if its order is below zero.
            DrawCanvas(canvases[nextLayer++]);
        }

        canvasItemsBeforeWorld = canvasCount;
        layersAfterWorld.Clear();
        while (nextLayer < canvases.Count)
        {
            // Records where the layer's items begin before any are added. Its end is the next
            // layer's start, or canvasCount for the last one, which holds because a nested layer
            // is postponed and never splits its parent's range.
            layersAfterWorld.Add((canvases[nextLayer].Order, canvasCount));
            DrawCanvas(canvases[nextLayer++]);
        }
    }

    private void FindRootCanvases(Scene scene)
    {
        rootCanvases.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy)
            {
                FindCanvases(root);
            }
        }

        searchedScene = scene;
        searchedVersion = scene.HierarchyVersion;
    }

    /// <summary>
    /// Stops at the first canvas on each branch; canvases nested below it are met by VisitWidget
    /// instead. A canvas under a world object counts as a root too, and the transforms of its
    /// ancestors play no part in its placement.
    /// </summary>
    private void FindCanvases(GameObject gameObject)
    {
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            rootCanvases.Add((gameObject, canvas));
            return;
        }

        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveInHierarchy)
            {
                FindCanvases(child);
            }
        }
    }

    // Below a canvas everything is the canvas's: the world stops there. An overlay is kept for later.
    private void VisitWorld(GameObject gameObject, Matrix3x2 parent, bool overlayRoot = false)
    {
        if (!overlayRoot && gameObject.GetComponent<WorldOverlay>() is { } overlay)
        {
            overlays.Add((overlay, parent));
            return;
        }

        var matrix = LocalMatrix(gameObject.Transform, Vector2.Zero) * parent;
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas:
                    // Leaves the whole method, not just the switch, so the children are not
                    // visited as world objects.
                    return;
                case Renderable { Enabled: true } renderable:
                    AddWorldItem(renderable, matrix);
                    break;
            }
        }

        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveInHierarchy)
            {
                VisitWorld(child, matrix);
            }
        }
    }

    /// <summary>
    /// The key holds the shifted sorting order above a 24-bit index. Order -1 at index 5 gives
    /// 1073741822 in the high part and order 0 at index 2 gives 1073741823, so the first is drawn
    /// earlier despite its larger index.
    /// </summary>
    private void AddWorldItem(Renderable renderable, Matrix3x2 matrix)
    {
        if (worldCount == worldItems.Length)
        {
            var size = worldItems.Length * 2;
            // The four arrays share one index and only worldItems is tested for room, so they must
            // grow together.
            Array.Resize(ref worldItems, size);
            Array.Resize(ref worldMatrices, size);
            Array.Resize(ref worldKeys, size);
            Array.Resize(ref worldOrder, size);
        }

        worldItems[worldCount] = renderable;
        worldMatrices[worldCount] = matrix;

        // Sorting order first, hierarchy order second; the index makes every key unique.
        worldKeys[worldCount] = ((long)(renderable.SortingOrder + int.MaxValue / 2) << 24) | (uint)worldCount;
        worldOrder[worldCount] = worldCount;
        worldCount++;
    }

    // Canvases below zero, the world by sorting order, then the other canvases with the overlays among them.
    private void Submit()
    {
        list.Clear();
        SubmitCanvasItems(0, canvasItemsBeforeWorld);

        worldCount = 0;
        overlays.Clear();
        var roots = builtScene!.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveInHierarchy)
            {
                VisitWorld(roots[i], Matrix3x2.Identity);
            }
        }

        SubmitWorldItems();
        SortOverlays();
        var nextOverlay = 0;
        for (var layer = 0; layer < layersAfterWorld.Count; layer++)
        {
            var (order, firstItem) = layersAfterWorld[layer];
            // Strictly less: an overlay with the same order as a canvas is drawn over it. With
            // canvases at 0, 5 and 10, an overlay at 5 lands between the last two; one at -3 comes
            // right after the world, since canvases below zero are already submitted.
            for (; nextOverlay < overlays.Count && overlays[nextOverlay].Overlay.SortingOrder < order; nextOverlay++)
            {
                SubmitOverlay(overlays[nextOverlay]);
            }

            var end = layer + 1 < layersAfterWorld.Count ? layersAfterWorld[layer + 1].FirstItem : canvasCount;
            SubmitCanvasItems(firstItem, end);
        }

        for (; nextOverlay < overlays.Count; nextOverlay++)
        {
            SubmitOverlay(overlays[nextOverlay]);
        }

        // Set last, so if a Submit call throws, the next read rebuilds the list from the start.
        listCurrent = true;
    }

    private void SubmitCanvasItems(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            canvasItems[i].Renderable.Submit(list, canvasItems[i].Space);
        }
    }

    private void SubmitWorldItems()
    {
        // Only the keys and indices are moved; items and matrices stay put and are reached through
        // worldOrder. Array.Sort is not stable, which does no harm because no two keys are equal.
        Array.Sort(worldKeys, worldOrder, 0, worldCount);
        for (var i = 0; i < worldCount; i++)
        {
            var index = worldOrder[i];
            var space = new RenderSpace(worldMatrices[index] * worldToScreen, default);
            worldItems[index].Submit(list, space);
        }
    }

    private void SubmitOverlay((WorldOverlay Overlay, Matrix3x2 Parent) overlay)
    {
        // The world arrays can be reused because their items have already been submitted. An
        // overlay nested in this one is appended to overlays during the visit, and the loops in
        // Submit reach it because they reread Count.
        worldCount = 0;
        VisitWorld(overlay.Overlay.GameObject, overlay.Parent, overlayRoot: true);
        SubmitWorldItems();
    }

    // Stable, by sorting order: few overlays, and sorting them in place allocates nothing.
    private void SortOverlays()
    {
        for (var i = 1; i < overlays.Count; i++)
        {
            var item = overlays[i];
            var j = i - 1;
            while (j >= 0 && overlays[j].Overlay.SortingOrder > item.Overlay.SortingOrder)
            {
                overlays[j + 1] = overlays[j];
                j--;
            }

            overlays[j + 1] = item;
        }
    }

    private void AddCanvasItem(Renderable renderable, in RenderSpace space)
    {
        if (canvasCount == canvasItems.Length)
        {
            Array.Resize(ref canvasItems, canvasCount * 2);
        }

        canvasItems[canvasCount++] = new PlacedItem(renderable, space);
    }

    private void AddRootCanvas(GameObject gameObject, Canvas canvas, ScreenInfo screen)
    {
        var unitsPerPixel = Canvas.UnitsPerPixel(canvas.ReferenceResolution, screen.Width, screen.Height);
        var pixelsPerUnit = 1 / unitsPerPixel;
        var size = new Vector2(screen.Width * unitsPerPixel, screen.Height * unitsPerPixel);
        // Canvas units run upwards from the bottom left, screen pixels downwards from the top
        // left. On a 1920 by 1080 screen at 0.5 units per pixel the canvas is 960 by 540: (0, 0)
        // maps to (0, 1080) and (960, 540) to (1920, 0).
        var toScreen = Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit) * Matrix3x2.CreateTranslation(0, screen.Height);
        canvases.Add(new CanvasLayer(gameObject, canvas.SortingOrder, toScreen, new RectF(0, 0, size.X, size.Y), canvases.Count, 1));
    }

    private void SortCanvases()
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && (canvases[j].Order > item.Order || (canvases[j].Order == item.Order && canvases[j].Sequence > item.Sequence)))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }

    // A nested layer found while drawing joins the layers not drawn yet, in order.
    private void InsertPendingLayer(CanvasLayer layer)
    {
        var index = nextLayer;
        while (index < canvases.Count && canvases[index].Order <= layer.Order)
        {
            index++;
        }

        canvases.Insert(index, layer);
    }

    private void DrawCanvas(CanvasLayer layer)
    {
        // A layer's root fills the rectangle its parent gave it; its own widget places it further.
        VisitWidget(layer.Root, layer.ParentMatrix, layer.ParentRect, layer.ParentAlpha, isLayerRoot: true);
    }

    private void VisitWidget(GameObject gameObject, Matrix3x2 parentMatrix, RectF parentRect, float parentAlpha, bool isLayerRoot)
    {
        var widget = gameObject.GetComponent<Widget>();
        var components = gameObject.Components;
        // A layer's root skips this test; otherwise a nested canvas would queue itself again each
        // time it was drawn.
        if (!isLayerRoot)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { OverrideSorting: true } nested)
                {
                    // Keeps the parent's matrix, rectangle and alpha, so the subtree is placed and
                    // faded as if drawn in line; only its turn changes.
                    InsertPendingLayer(new CanvasLayer(gameObject, nested.SortingOrder, parentMatrix, parentRect, canvases.Count, parentAlpha));
                    return;
                }
            }
        }

        Vector2 min, max, pivot;
        if (widget is null)
        {
            min = new Vector2(parentRect.X, parentRect.Y);
            max = new Vector2(parentRect.Right, parentRect.Bottom);
            pivot = new Vector2(0.5f, 0.5f);
        }
        else
        {
            var parentMin = new Vector2(parentRect.X, parentRect.Y);
            var parentSize = new Vector2(parentRect.Width, parentRect.Height);
            // In an 800 by 600 parent at (0, 0), both anchors at (0.5, 0.5) with offsets (-50,
            // -20) and (50, 20) give min (350, 280) and max (450, 320). A centred pivot is then
            // (400, 300), and localRect becomes (-50, -20, 100, 40).
            min = parentMin + (widget.AnchorMin * parentSize) + widget.OffsetMin;
            max = parentMin + (widget.AnchorMax * parentSize) + widget.OffsetMax;
            pivot = widget.Pivot;
        }

        var pivotPoint = min + ((max - min) * pivot);
        var matrix = LocalMatrix(gameObject.Transform, pivotPoint) * parentMatrix;
        // Measured from the pivot, which is the origin of the matrix, so scale and rotation act
        // about it. Children resolve their anchors against this same rectangle.
        var localRect = new RectF(min.X - pivotPoint.X, min.Y - pivotPoint.Y, max.X - min.X, max.Y - min.Y);
        if (widget is not null)
        {
            widget.DrawnPivot = Vector2.Transform(Vector2.Zero, matrix);
        }
        var alpha = parentAlpha;
        // Finished before any renderable is added, so a group fades its own object whatever the
        // component order. Groups multiply downwards: 0.5 inside 0.5 gives 0.25.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is AlphaGroup group)
            {
                alpha *= group.Alpha;
            }
        }

        var space = new RenderSpace(matrix, localRect, alpha);

        var isTarget = false;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Renderable { Enabled: true } renderable)
            {
                AddCanvasItem(renderable, space);
            }

            isTarget |= component is Button || component is Image { RaycastTarget: true };
        }

        // A widget scaled to zero has no inverse and cannot be hit. Alpha and Interactable are not
        // tested, so a faded or disabled button still blocks what lies beneath. Adding the parent
        // before its children keeps the top-most target last.
        if (isTarget && Matrix3x2.Invert(matrix, out var inverse))
        {
            widgetTargets.Add(new WidgetTarget(gameObject, inverse, localRect));
        }

        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveInHierarchy)
            {
                VisitWidget(child, matrix, localRect, alpha, isLayerRoot: false);
            }
        }
    }

    /// <summary>
    /// Row vectors apply the left matrix first: scale, then rotation in degrees, then translation.
    /// With scale 2, rotation 90 and position (10, 0), the point (1, 0) goes to (2, 0), (0, 2) and
    /// finally (10, 2).
    /// </summary>
    private static Matrix3x2 LocalMatrix(Transform transform, Vector2 origin)
    {
        var position = transform.LocalPosition;
        var scale = transform.LocalScale;
        var matrix = Matrix3x2.CreateScale(scale.X, scale.Y);
        if (transform.LocalRotation != 0)
        {
            matrix *= Matrix3x2.CreateRotation(transform.LocalRotation * (MathF.PI / 180f));
        }

        return matrix * Matrix3x2.CreateTranslation(origin.X + position.X, origin.Y + position.Y);
    }

    private readonly record struct PlacedItem(Renderable Renderable, RenderSpace Space);

    /// <summary>
    /// Sequence breaks ties in SortCanvases only; nested layers are ordered by where
    /// InsertPendingLayer puts them.
    /// </summary>
    private readonly record struct CanvasLayer(GameObject Root, int Order, Matrix3x2 ParentMatrix, RectF ParentRect, int Sequence, float ParentAlpha);
}

/// <summary>Where a widget that catches the pointer was drawn.</summary>
internal readonly record struct WidgetTarget(GameObject GameObject, Matrix3x2 ScreenToLocal, RectF LocalRect)
{
    /// <summary>
    /// Testing in the widget's own space keeps the hit area exact when the widget is rotated or
    /// scaled.
    /// </summary>
    public bool Contains(Vector2 screenPoint)
    {
        var local = Vector2.Transform(screenPoint, ScreenToLocal);
        return LocalRect.Contains(local.X, local.Y);
    }
}
