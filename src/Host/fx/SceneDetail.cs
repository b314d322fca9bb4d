using Engine;

namespace Ostrel;

/// <summary>The scene's optional effects under one root, which the render quality switches on and off.</summary>
public sealed class SceneDetail : MonoBehaviour
{
    public GameObject? sceneEfxRoot;

    public void ShowSceneEfx(bool show)
    {
        if (sceneEfxRoot)
        {
            sceneEfxRoot!.SetActive(show);
        }
    }
}
