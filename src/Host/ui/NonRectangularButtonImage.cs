using System.Numerics;
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>An invisible image whose hits count only inside the polygon hit shape on its object (a round or slanted button over a rectangle).</summary>
public class NonRectangularButtonImage : Image, IHitShape
{
    private PolygonHitShape? areaPolygon;

    public PolygonHitShape? Polygon => areaPolygon ??= sceneObject.GetComponent<PolygonHitShape>();

    /// <summary>The world point of the screen point (through the event camera, depth 0) must lie inside the polygon; without one nothing counts.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var world = eventCamera is null ? new Vector3(screenPoint, 0) : eventCamera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        return Polygon is { } polygon && polygon.Contains(world);
    }

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
    }
}
