using System.Numerics;
using Engine;
using Engine.UI;
using Lua;

namespace Ostrel;

/// <summary>An invisible image whose hits count only inside the polygon area on its object (a round or slanted button over a rectangle).</summary>
[LuaBind]
public class NonRectangularButtonImage : Image, ICanvasRaycastFilter
{
    private PolygonArea? areaPolygon;

    public PolygonArea? Polygon => areaPolygon ??= gameObject.GetComponent<PolygonArea>();

    /// <summary>The world point of the screen point (through the event camera, depth 0) must lie inside the polygon; without one nothing counts.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var world = eventCamera is null ? new Vector3(screenPoint, 0) : eventCamera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        return Polygon is { } polygon && polygon.OverlapPoint(new Vector2(world.X, world.Y));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
    }
}
