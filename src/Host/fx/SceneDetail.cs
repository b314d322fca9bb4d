using Engine;

namespace Ostrel;

/// <summary>The scene's optional effects under one root, which the render quality switches on and off.</summary>
public sealed class SceneDetail : SceneBehaviour
{
    public SceneObject? sceneEfxRoot;

    public void ShowSceneEfx(bool show)
    {
        if (sceneEfxRoot)
        {
            sceneEfxRoot!.SetActive(show);
        }
    }
}
