namespace Engine.UI;

public enum RenderMode
{
    /// <summary>The canvas covers the screen and is drawn over every camera's picture.</summary>
    ScreenSpaceOverlay,

    /// <summary>Laid out over the screen like an overlay; the camera is the one events report.</summary>
    ScreenSpaceCamera,

    /// <summary>The canvas keeps its own transform and size.</summary>
    WorldSpace,
}
