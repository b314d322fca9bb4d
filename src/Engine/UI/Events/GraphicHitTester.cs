using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point, front to back: those that take hits
/// (raycast target on), whose rectangle contains the point and whose pointer-hit filters accept
/// it. Graphics that draw nothing still take hits.
/// </summary>
public sealed class GraphicHitTester : SceneBehaviour
{
    private static readonly List<GraphicHitTester> Enabled = [];

    private Canvas? canvasCache;

    public static IReadOnlyList<GraphicHitTester> all => Enabled;

    public Canvas? canvas => canvasCache is not null && canvasCache ? canvasCache : canvasCache = sceneObject.GetComponent<Canvas>();

    public Camera? eventCamera => canvas?.eventCamera;

    /// <summary>Appends the hits at the point, frontmost first, for this canvas and the nested canvases it draws.</summary>
    public void Raycast(Vector2 screenPoint, List<PointerHit> results)
    {
        var own = canvas;
        if (own is null || !own.isActiveAndEnabled)
        {
            return;
        }

        var camera = eventCamera;
        var canvases = Canvas.allCanvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var drawRoot = canvases[c];
            if (!drawRoot.isDrawRoot || !ReferenceEquals(drawRoot.rootCanvas, own.rootCanvas) ||
                (!ReferenceEquals(drawRoot, own) && drawRoot.sceneObject.GetComponent<GraphicHitTester>() is { enabled: true }))
            {
                continue;
            }

            var entries = drawRoot.entries;
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var graphic = entries[i].graphic;
                if (!graphic.raycastTarget || !graphic.isActiveAndEnabled || graphic.depth < 0)
                {
                    continue;
                }

                if (!RectangleTransformMath.RectangleContainsScreenPoint(graphic.rectangleTransform, screenPoint, camera) ||
                    !graphic.Raycast(screenPoint, camera))
                {
                    continue;
                }

                results.Add(new PointerHit
                {
                    sceneObject = graphic.sceneObject,
                    module = this,
                    sortingOrder = drawRoot.sortingOrder,
                    depth = graphic.depth,
                    screenPosition = screenPoint,
                });
            }
        }
    }

    protected override void OnEnable() => Enabled.Add(this);

    protected override void OnDisable() => Enabled.Remove(this);
}
