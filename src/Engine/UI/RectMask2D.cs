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

    internal static RectTransform RectTransformOf(Component component) =>
        component.gameObject.GetComponent<RectTransform>() ?? component.gameObject.AddComponent<RectTransform>();
}
