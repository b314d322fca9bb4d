using System.Numerics;

namespace Engine.UI;

/// <summary>One graphic under the pointer: what was hit, by which canvas, and its draw order.</summary>
public struct PointerHit
{
    public SceneObject? sceneObject;
    public GraphicHitTester? module;
    public int sortingOrder;
    public int depth;
    public Vector2 screenPosition;

    public readonly bool isValid => sceneObject is not null;

    public void Clear() => this = default;
}
