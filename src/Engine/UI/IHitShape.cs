using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A component that decides whether a pointer hit at a screen point counts for the graphics on
/// its object and below it (hole masks, polygon hit shapes, canvas groups, clipping masks).
/// </summary>
public interface IHitShape
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
