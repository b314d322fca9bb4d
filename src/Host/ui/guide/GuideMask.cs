using System.Numerics;
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// The tutorial cover: a translucent graphic over its whole rectangle except for one rectangular
/// hole that follows <see cref="interactive"/>, taking every pointer hit outside the hole so that
/// only the control under the hole can be pressed. The hole's anchored position is its centre in
/// the mask's local space, so the hole object sits in the mask, anchored at the mask's pivot.
/// </summary>
public class GuideMask : ClippableGraphic, IHitShape
{
    public RectangleTransform? interactive;
    public Color maskcolor = new(0, 0, 0, 0.5f);
    public Vector2 uv;

    /// <summary>Moves the hole to world position (x, y, 0); the input gap follows at once, the drawn hole at <see cref="SetDirty"/>.</summary>
    public void SetPos(float x, float y)
    {
        if (interactive is not null)
        {
            interactive.position = new Vector3(x, y, 0);
        }
    }

    public void SetSize(float x, float y)
    {
        if (interactive is not null)
        {
            interactive.SetAxisSize(0, x);
            interactive.SetAxisSize(1, y);
        }
    }

    public void SetDirty() => SetVerticesDirty();

    /// <summary>The mask takes the hit outside the hole's live screen rectangle and lets it through inside.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        interactive is null || !RectangleContainsScreenPoint(interactive, screenPoint, eventCamera);

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        var rect = rectangleTransform;
        var size = rect.rect.size;
        var pivot = rect.pivot;
        var centre = interactive?.anchoredPosition ?? Vector2.Zero;
        var hole = interactive?.rect.size ?? Vector2.Zero;
        vh.Clear();
        ByteColor colour = maskcolor;
        var left = -pivot.X * size.X;
        var right = (1 - pivot.X) * size.X;
        var top = (1 - pivot.Y) * size.Y;
        var bottom = -pivot.Y * size.Y;
        Add(vh, left, top, colour);
        Add(vh, right, top, colour);
        Add(vh, right, bottom, colour);
        Add(vh, left, bottom, colour);
        Add(vh, centre.X - (hole.X / 2), centre.Y + (hole.Y / 2), colour);
        Add(vh, centre.X + (hole.X / 2), centre.Y + (hole.Y / 2), colour);
        Add(vh, centre.X + (hole.X / 2), centre.Y - (hole.Y / 2), colour);
        Add(vh, centre.X - (hole.X / 2), centre.Y - (hole.Y / 2), colour);
        vh.AddTriangle(0, 4, 5);
        vh.AddTriangle(0, 1, 5);
        vh.AddTriangle(1, 2, 5);
        vh.AddTriangle(2, 5, 6);
        vh.AddTriangle(2, 6, 7);
        vh.AddTriangle(2, 3, 7);
        vh.AddTriangle(3, 4, 7);
        vh.AddTriangle(0, 3, 4);
    }

    // A zero-sized hole contains no point: the mask then takes every hit.
    private static bool RectangleContainsScreenPoint(RectangleTransform hole, Vector2 screenPoint, Camera? camera) =>
        hole.rect.width > 0 && hole.rect.height > 0 && RectangleTransformMath.RectangleContainsScreenPoint(hole, screenPoint, camera);

    private void Add(UIMeshBuilder vh, float x, float y, ByteColor colour) =>
        vh.AddVert(new UIVertex(new Vector3(x, y, 0), colour, uv));
}
