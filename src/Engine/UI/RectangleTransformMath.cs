using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Screen points against UI rectangles. Without a camera (overlay canvases) screen pixels are
/// world coordinates and the pointer looks along +z; with one, the pointer is the camera's ray.
/// </summary>
public static class RectangleTransformMath
{
    public static bool ScreenPointToWorldPointInRectangle(RectangleTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        Vector3 origin, direction;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
        }
        else
        {
            var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0f));
            origin = ray.origin;
            direction = ray.direction;
        }

        var t = rect.transform;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, t.localToWorldMatrix);
        var facing = Vector3.Dot(direction, normal);
        if (MathF.Abs(facing) < 1e-8f)
        {
            return false;
        }

        var distance = Vector3.Dot(t.position - origin, normal) / facing;
        worldPoint = origin + (direction * distance);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectangleTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        rect.Sync();
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return false;
        }

        var local = rect.transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether the point falls in the rectangle (left and bottom edges inside, right and top outside).</summary>
    public static bool RectangleContainsScreenPoint(RectangleTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }

        var screen = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The screen-space bounding box of the rectangle (overlay canvases).</summary>
    public static Rect ScreenRect(RectangleTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float xMin = corners[0].X, xMax = corners[0].X, yMin = corners[0].Y, yMax = corners[0].Y;
        for (var i = 1; i < 4; i++)
        {
            xMin = MathF.Min(xMin, corners[i].X);
            xMax = MathF.Max(xMax, corners[i].X);
            yMin = MathF.Min(yMin, corners[i].Y);
            yMax = MathF.Max(yMax, corners[i].Y);
        }

        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
