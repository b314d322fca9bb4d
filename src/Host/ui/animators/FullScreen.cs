using System.Numerics;
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>Sizes its element to the 16:9 design size scaled up until it covers the whole screen.</summary>
public class FullScreen : SceneBehaviour
{
    public const float GameWidth = 1280;
    public const float GameHeight = 720;

    /// <summary>The covering size for a screen.</summary>
    public static Vector2 CoverSize(float screenWidth, float screenHeight)
    {
        var a = GameWidth / GameHeight;
        var e = screenWidth / screenHeight;
        var k = e > a ? e / a : a / e;
        return new Vector2(GameWidth * k, GameHeight * k);
    }

    protected override void Awake() => Fit();

    protected override void OnEnable() => Fit();

    private void Fit()
    {
        if (sceneObject.GetComponent<RectangleTransform>() is { } rect)
        {
            var size = CoverSize(Screen.width, Screen.height);
            rect.SetAxisSize(0, size.X);
            rect.SetAxisSize(1, size.Y);
        }
    }
}
