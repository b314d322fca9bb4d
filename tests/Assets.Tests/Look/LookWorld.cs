using System.Globalization;
using System.Numerics;
using Engine;

namespace Assets.Tests.Look;

/// <summary>A test world that renders into a recording backend and can press keys, with silent clips.</summary>
public abstract class LookWorld : AssetsTest
{
    protected LookWorld()
    {
        Engine.Input.Reset();
        Engine.Input.source = Keys;
        RenderPass.Attach(Loop, Backend);
        AudioDevice.Close();
        // The shared switches outlive a world, as they would a scene.
        Ostrel.BloomFast.msEnable = true;
        Ostrel.SceneLowDetailHide.CurSceneDetailLevel = 2;
    }

    protected NullRenderBackend Backend { get; } = new(800, 600);

    protected ScriptedInputSource Keys { get; } = new();

    protected static Camera AddCamera(string name, Vector3 position, Vector3 lookAt)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.transform.position = position;
        camera.transform.LookAt(lookAt);
        return camera;
    }

    /// <summary>A silent clip of the given length: a rest, as the content builder renders it.</summary>
    protected static AudioClip Clip(string name, double seconds = 1.0) =>
        new(name, ContentBuilder.TuneSynth.Render(string.Create(CultureInfo.InvariantCulture, $$"""{"voices": [[{"hz": 0, "s": {{seconds}}}]]}""")));

    protected override void Dispose(bool disposing)
    {
        Engine.Input.source = null;
        base.Dispose(disposing);
    }
}
