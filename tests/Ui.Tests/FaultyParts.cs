using System.Numerics;
using Engine;
using Engine.UI;

namespace Ui.Tests;

/// <summary>A graphic whose mesh hook throws, as a widget with a bug would.</summary>
public sealed class ThrowingGraphic : ClippableGraphic
{
    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        vh.AddVert(default);
        throw new InvalidOperationException("mesh hook failed");
    }
}

/// <summary>A pointer-hit filter that throws.</summary>
public sealed class ThrowingFilter : SceneBehaviour, IHitShape
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => throw new InvalidOperationException("filter failed");
}
