using Engine;

namespace Ostrel;

/// <summary>The layers the game draws on: entities, scene texts above them, and the UI; and the scene camera, the one that sees entities.</summary>
public static class LayerStatic
{
    public static int LayerEntity = 31;
    public static int LayerSceneText = 30;
    public static int LayerUI = 5;

    public static bool IsSceneCam(Camera camera) => (camera.cullingMask & (1 << LayerEntity)) != 0;

    /// <summary>The first enabled camera that sees the entity layer, or none.</summary>
    public static Camera? FindSceneCam() => Camera.allCameras.FirstOrDefault(IsSceneCam);
}
