using System.Numerics;
using Engine;
using Engine.UI;

namespace Ui.Tests;

/// <summary>A pointer-hit filter that refuses hits inside a screen rectangle (a guide mask's hole).</summary>
public sealed class HoleFilter : SceneBehaviour, IHitShape
{
    public Rect hole;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => !hole.Contains(screenPoint);
}
