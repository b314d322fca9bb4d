using Engine;

namespace Ostrel;

/// <summary>The layer numbers the host and the scripts agree on, and the scene camera found by them.</summary>
public static class LayerStatic
{
    public static int LayerEntity = 31;

    public static int LayerSceneText = 30;

    public static int LayerUI = 5;

    /// <summary>True for a camera that draws the entities: its culling mask holds <see cref="LayerEntity"/>.</summary>
    public static bool IsSceneCam(Camera camera) => (camera.cullingMask & (1 << LayerEntity)) != 0;

    /// <summary>The first enabled camera that draws the entities, or null.</summary>
    public static Camera? FindSceneCam()
    {
        foreach (var camera in Camera.allCameras)
        {
            if (IsSceneCam(camera))
            {
                return camera;
            }
        }

        return null;
    }
}
