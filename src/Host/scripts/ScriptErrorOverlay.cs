using System.Numerics;
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// A red line across the top of the screen, above every other canvas, for a script error the
/// developer should see at once (a hot-reloaded file that does not compile) without the game
/// being stopped by a dialog.
/// </summary>
public sealed class ScriptErrorOverlay : SceneBehaviour
{
    private Text? line;

    public static ScriptErrorOverlay Create()
    {
        var root = new SceneObject("ScriptErrorOverlay");
        KeepAcrossSceneLoads(root);
        root.AddComponent<RectangleTransform>();
        root.AddComponent<Canvas>().sortingOrder = short.MaxValue;
        var text = new SceneObject("Text");
        text.transform.SetParent(root.transform, false);
        var rect = text.AddComponent<RectangleTransform>();
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(0.5f, 1);
        rect.sizeDelta = new Vector2(-16, 60);
        rect.anchoredPosition = new Vector2(0, -8);
        var overlay = root.AddComponent<ScriptErrorOverlay>();
        overlay.line = text.AddComponent<Text>();
        overlay.line.color = new Color(1f, 0.25f, 0.2f, 1f);
        overlay.line.fontSize = 18;
        overlay.line.raycastTarget = false;
        root.SetActive(false);
        return overlay;
    }

    public void Show(string message)
    {
        line!.text = message;
        sceneObject.SetActive(true);
    }

    public void Hide() => sceneObject.SetActive(false);
}
