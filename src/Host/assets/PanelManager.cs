using Engine;
using Engine.UI;
using Lua;

namespace Ostrel;

/// <summary>
/// Opens, hides and closes the scripts' UI panels. A panel is a template whose name ends in
/// "Panel", kept in a UI bundle, cloned through the asset bundle manager and placed under the
/// UI root (the transform of the scene object tagged "GuiCamera"); a new panel gets a
/// <see cref="LuaBehaviour"/>, which hands it to the script module of its name.
/// </summary>
public class PanelManager : SceneBehaviour
{
    public const string UiRootTag = "GuiCamera";

    private const string PanelSuffix = "Panel";

    private Transform? parent;
    private ResourceManager? resources;

    /// <summary>The asset bundle manager: set, or the one on this scene object, or any in the world.</summary>
    public ResourceManager? resourceManager
    {
        get => resources ??= sceneObject.GetComponent<ResourceManager>() ?? FindFirstOfType<ResourceManager>();
        set => resources = value;
    }

    /// <summary>The UI root, looked up on first use and cached.</summary>
    public Transform? Parent
    {
        get
        {
            if (parent is null || !parent)
            {
                parent = SceneObject.FindWithTag(UiRootTag)?.transform;
            }
            return parent;
        }
    }

    /// <summary>Shows the panel (name + "Panel" unless it has it): the existing one reactivated, else a new clone from bundle <paramref name="abName"/>.</summary>
    public void CreatePanel(string abName, string name, Action<SceneObject>? func)
    {
        ArgumentNullException.ThrowIfNull(name);
        var panelName = name.Contains(PanelSuffix, StringComparison.Ordinal) ? name : name + PanelSuffix;
        var root = Parent;
        if (root is null)
        {
            Debug.LogError($"CreatePanel {panelName}: there is no UI root tagged \"{UiRootTag}\".");
            return;
        }
        if (root.Find(panelName) is { } existing)
        {
            existing.sceneObject.SetActive(true);
            func?.Invoke(existing.sceneObject);
            LuaFunction.ReleaseTarget(func);
            return;
        }
        resourceManager?.CreateSceneObject(abName + ".bundle", [panelName], clones =>
        {
            if (clones[0] is not { } panel)
            {
                return;
            }
            var rect = panel.GetComponent<RectangleTransform>();
            var offsetMin = rect?.offsetMin ?? default;
            var offsetMax = rect?.offsetMax ?? default;
            panel.transform.SetParent(Parent, false);
            if (rect is not null)
            {
                rect.offsetMin = offsetMin;
                rect.offsetMax = offsetMax;
            }
            panel.transform.localScale = System.Numerics.Vector3.One;
            panel.AddComponent<LuaBehaviour>();
            func?.Invoke(panel);
            LuaFunction.ReleaseTarget(func);
        });
    }

    public void HidePanel(string name)
    {
        if (FindPanel(name) is { } panel)
        {
            panel.SetActive(false);
        }
    }

    /// <summary>Destroys the panel, counting its original down.</summary>
    public void ClosePanel(string name)
    {
        if (FindPanel(name) is { } panel)
        {
            resourceManager?.DisposeSceneObject(panel);
        }
    }

    private SceneObject? FindPanel(string name) => Parent?.Find(name + PanelSuffix)?.sceneObject;
}
