namespace Engine.UI;

/// <summary>
/// The UI update: scales and fits the root canvases to the screen, lays the rectangles out from
/// the roots down, rebuilds the meshes of graphics that changed, and records each canvas's
/// graphics in draw order with their group alpha and mask clipping. The pointer events and the
/// draw pass run it; tests call <see cref="Run"/> directly.
/// </summary>
public static class CanvasUpdate
{
    private static readonly List<Graphic> Graphics = [];

    /// <summary>Updates every root canvas and what it holds.</summary>
    public static void Run()
    {
        var canvases = Canvas.allCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].isRootCanvas)
            {
                Run(canvases[i]);
            }
        }
    }

    /// <summary>Updates one root canvas and the canvases nested in it.</summary>
    public static void Run(Canvas root)
    {
        using var ui = FrameProfile.Measure(FramePhase.UI);
        var canvases = Canvas.allCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (ReferenceEquals(canvases[i].rootCanvas, root))
            {
                canvases[i].entries.Clear();
            }
        }

        var scaler = root.sceneObject.GetComponent<ReferenceResolutionScaler>();
        if (scaler is not null && scaler.enabled)
        {
            scaler.Apply(root);
        }

        root.FitToScreen();
        Visit(root.transform, root, 1f, default, false, Time.realFrameDuration);
    }

    private static void Visit(Transform t, Canvas drawRoot, float alpha, Rect clip, bool clipped, float frameDuration)
    {
        var go = t.sceneObject;
        if (!go.activeInHierarchy)
        {
            return;
        }

        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null && !ReferenceEquals(canvas, drawRoot))
        {
            if (!canvas.enabled)
            {
                return;
            }

            if (canvas.overrideSorting)
            {
                drawRoot = canvas;
            }
        }

        var rect = t as RectangleTransform;
        rect?.Sync();
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.enabled)
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        }

        var mask = go.GetComponent<RectangleMask>();
        var hideOwnGraphic = false;
        var childClip = clip;
        var childClipped = clipped;
        if (mask is not null && mask.enabled && rect is not null)
        {
            var maskRect = RectangleTransformMath.ScreenRect(rect);
            childClip = clipped ? Intersect(clip, maskRect) : maskRect;
            childClipped = true;
            hideOwnGraphic = mask is Mask { showMaskGraphic: false };
        }

        go.GetComponents(Graphics);
        foreach (var graphic in Graphics)
        {
            if (!graphic.enabled)
            {
                continue;
            }

            graphic.canvas = drawRoot;
            graphic.depth = drawRoot.entries.Count;
            graphic.AdvanceFade(frameDuration);
            graphic.Rebuild();
            var maskable = graphic is not ClippableGraphic m || m.maskable;
            drawRoot.entries.Add(new CanvasEntry(graphic, alpha, clip, clipped && maskable, !hideOwnGraphic));
        }

        Graphics.Clear();
        for (var i = 0; i < t.childCount; i++)
        {
            Visit(t.GetChild(i), drawRoot, alpha, childClip, childClipped, frameDuration);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.xMin, b.xMin);
        var yMin = MathF.Max(a.yMin, b.yMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
