using System.Numerics;
using Engine;

namespace Assets.Tests.Look;

/// <summary>A test world that renders into a recording backend and can press keys, with a mono WAV maker for clips.</summary>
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
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.transform.position = position;
        camera.transform.LookAt(lookAt);
        return camera;
    }

    /// <summary>A silent mono 16-bit WAV of the given length.</summary>
    protected static AudioClip Clip(string name, double seconds = 1.0)
    {
        const int Rate = 8000;
        var samples = (int)(seconds * Rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return new AudioClip(name, stream.ToArray());
    }

    protected override void Dispose(bool disposing)
    {
        Engine.Input.source = null;
        base.Dispose(disposing);
    }
}
