using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (a scissor on screen) and lets pointer
/// hits through only inside it.
/// </summary>
public class RectMask2D : MonoBehaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransformOf(this), screenPoint, eventCamera);

    /// <summary>The object's rectangle transform, replacing its plain transform when it has none yet.</summary>
    internal static RectTransform RectTransformOf(Component component) =>
        component.transform as RectTransform ?? component.gameObject.AddComponent<RectTransform>();
}
