using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A screen-space canvas spans the screen: its rectangle is the screen
/// size divided by <see cref="scaleFactor"/> and its world space is screen pixels (origin bottom
/// left, y up). Canvases draw in order of <see cref="sortingOrder"/>; a nested canvas draws
/// with its parent unless it has <see cref="overrideSorting"/>.
/// </summary>
public sealed class Canvas : SceneBehaviour, IScreenOverlay
{
    private static readonly List<Canvas> Enabled = [];

    [SavedField]
    private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;

    [SavedField]
    private int m_SortingOrder;

    [SavedField]
    private bool m_OverrideSorting;

    [SavedField]
    private float m_ReferencePixelsPerUnit = 100f;

    [SavedField]
    private Camera? m_WorldCamera;

    private float scale = 1f;
    private int drawnFrame = -1;
    private int drawUpdatedFrame = -1;

    /// <summary>The graphics this canvas draws, in order (for draw roots), from the last UI update.</summary>
    internal readonly List<CanvasEntry> entries = [];

    internal readonly CanvasDrawList drawList = new();

    public RenderMode renderMode
    {
        get => m_RenderMode;
        set => m_RenderMode = value;
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    /// <summary>Screen pixels per canvas unit (set by a <see cref="ReferenceResolutionScaler"/> when there is one).</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? scale : rootCanvas.scaleFactor;
        set => scale = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    /// <summary>The camera that pointer events on this canvas report (none for overlays).</summary>
    public Camera? worldCamera
    {
        get => m_WorldCamera;
        set => m_WorldCamera = value;
    }

    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var parent = ParentCanvas(); parent is not null; parent = parent.ParentCanvas())
            {
                root = parent;
            }

            return root;
        }
    }

    /// <summary>Whether this canvas draws its own layer (a root, or a nested one with its own sorting).</summary>
    public bool isDrawRoot => overrideSorting || isRootCanvas;

    /// <summary>
    /// The camera for pointer events: none for screen-space canvases, which are laid out and drawn
    /// in screen pixels (a camera canvas too), and the world camera for world-space ones.
    /// </summary>
    public Camera? eventCamera => renderMode == RenderMode.WorldSpace ? worldCamera : null;

    public int overlayOrder => sortingOrder;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> allCanvases => Enabled;

    /// <summary>
    /// For the pointer events: brings every root canvas up to date unless the last frame's draw
    /// did (then its layout is used, as drawn: what the user sees is what takes the hits).
    /// </summary>
    internal static void UpdateForEvents()
    {
        var frame = Time.frameCount;
        for (var i = 0; i < Enabled.Count; i++)
        {
            var canvas = Enabled[i];
            if (canvas.isRootCanvas && canvas.drawUpdatedFrame < frame - 1)
            {
                CanvasUpdate.Run(canvas);
            }
        }
    }

    /// <summary>Lays every canvas out and rebuilds changed meshes now (for code that reads positions right after changing them).</summary>
    public static void UpdateCanvasesNow() => CanvasUpdate.Run();

    public void DrawOverlay(IRenderBackend backend)
    {
        if (!isDrawRoot)
        {
            return;
        }

        // The last layout of the frame, after every update and late update, is the one drawn.
        var root = rootCanvas;
        if (root.drawUpdatedFrame != Time.frameCount)
        {
            root.drawUpdatedFrame = Time.frameCount;
            CanvasUpdate.Run(root);
        }

        if (drawnFrame != Time.frameCount)
        {
            drawnFrame = Time.frameCount;
            using var ui = FrameProfile.Measure(FramePhase.UI);
            drawList.Build(entries);
        }

        drawList.Submit(backend);
    }

    /// <summary>Spans the screen (for root screen-space canvases) at the current scale.</summary>
    internal void FitToScreen()
    {
        if (!isRootCanvas || renderMode == RenderMode.WorldSpace)
        {
            return;
        }

        var rectangleTransform = RectangleMask.RectangleTransformOf(this);
        var k = scale;
        var size = new Vector2(Screen.width / k, Screen.height / k);
        rectangleTransform.anchorMin = Vector2.Zero;
        rectangleTransform.anchorMax = Vector2.Zero;
        rectangleTransform.pivot = new Vector2(0.5f, 0.5f);
        rectangleTransform.sizeDelta = size;

        // Written only when they change: a transform write makes every child recompute its
        // world matrix.
        var t = transform;
        var parentScale = t.parent?.combinedScale ?? Vector3.One;
        var scale3 = new Vector3(k / Safe(parentScale.X), k / Safe(parentScale.Y), 1f / Safe(parentScale.Z));
        if (t.rotation != Quaternion.Identity)
        {
            t.rotation = Quaternion.Identity;
        }

        if (t.localScale != scale3)
        {
            t.localScale = scale3;
        }

        var centre = new Vector3(Screen.width / 2f, Screen.height / 2f, 0f);
        if (t.position != centre)
        {
            t.position = centre;
        }

        rectangleTransform.Sync();
    }

    protected override void OnEnable()
    {
        Enabled.Add(this);
        RenderPass.AddOverlay(this);
    }

    protected override void OnDisable()
    {
        Enabled.Remove(this);
        RenderPass.RemoveOverlay(this);
    }

    private Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var canvas = t.sceneObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.enabled && canvas.sceneObject.activeInHierarchy)
            {
                return canvas;
            }
        }

        return null;
    }

    private static float Safe(float value) => value == 0 ? 1f : value;
}
