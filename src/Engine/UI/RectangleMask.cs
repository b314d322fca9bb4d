using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (a scissor on screen) and lets pointer
/// hits through only inside it.
/// </summary>
public class RectangleMask : SceneBehaviour, IHitShape
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectangleTransformMath.RectangleContainsScreenPoint(RectangleTransformOf(this), screenPoint, eventCamera);

    /// <summary>The object's rectangle transform, replacing its plain transform when it has none yet.</summary>
    internal static RectangleTransform RectangleTransformOf(Component component) =>
        component.transform as RectangleTransform ?? component.sceneObject.AddComponent<RectangleTransform>();
}
