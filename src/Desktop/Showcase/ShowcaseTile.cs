using System.Numerics;
using Engine;
using Engine.UI;

namespace Desktop.Showcase;

/// <summary>A UI tile whose size and alpha a motion player drives; it hands them to its image after the animation step.</summary>
public sealed class ShowcaseTile : SceneBehaviour
{
    private Image? image;
    private Vector2 baseSize;

    public float scale = 1f;

    public float alpha = 1f;

    protected override void Start()
    {
        image = GetComponent<Image>();
        baseSize = ((RectangleTransform)transform).sizeDelta;
    }

    protected override void LateUpdate()
    {
        if (image is null)
        {
            return;
        }

        var colour = image.color;
        colour.a = alpha;
        image.color = colour;
        ((RectangleTransform)transform).sizeDelta = baseSize * scale;
    }
}
