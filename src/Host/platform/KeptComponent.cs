using Engine;

namespace Ostrel;

/// <summary>The services that live for the whole run as one component on a scene object of their own, kept across scene loads.</summary>
public static class KeptComponent
{
    /// <summary>The held component while it lives; otherwise a new one on a new kept object of that name, which it then holds.</summary>
    public static T Ensure<T>(ref T? held, string objectName)
        where T : Component, new()
    {
        if (!held)
        {
            var go = new SceneObject(objectName);
            Engine.Object.KeepAcrossSceneLoads(go);
            held = go.AddComponent<T>();
        }

        return held!;
    }
}
