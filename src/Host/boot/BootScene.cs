using Engine;

namespace Ostrel;

/// <summary>
/// The start scene: the SDK bridge, the object that will carry the managers, the scene objects
/// the start-up keeps, the UI with the four start-screen variants, the server-switch panel and
/// the error dialog, and the entry component wired to them. It is scene data carried inside this
/// assembly ("StartScene.json").
/// </summary>
public static class BootScene
{
    public const string ResourceName = "Ostrel.StartScene.json";

    /// <summary>Parses the start scene's data, registering this assembly's components for it.</summary>
    public static SceneData Read()
    {
        ComponentRegistry.RegisterAssembly(typeof(BootScene).Assembly);
        using var stream = typeof(BootScene).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the start scene \"{ResourceName}\" is not in the host assembly");
        using var reader = new StreamReader(stream);
        return SceneData.Parse(reader.ReadToEnd());
    }

    /// <summary>Adds the start scene to what is loaded; its entry starts with the next frame.</summary>
    public static void Load() => SceneManager.LoadScene(Read(), SceneLoadMode.Additive);
}
