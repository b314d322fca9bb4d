/*
 * Builds the world that rendering tests run in and clears the process-wide state around it. The
 * constructor resets the loop and input before it creates a loop on the fake clock and attaches
 * the render pass to the recording backend. Tests then add cameras and meshes, call Frame to
 * advance time and draw, and read what the backend recorded. Dispose resets the shared state
 * again, the screen included, for the next test.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>A fresh world on a fake clock, rendering into a recording backend of 800x600.</summary>
public sealed class SceneFixture : IDisposable
{
    public SceneFixture()
    {
        EngineLoop.Reset();
        Engine.Input.Reset();
        Loop = new EngineLoop(Clock);
        RenderPass.Attach(Loop, Backend);
    }

    public FakeClock Clock { get; } = new();

    public NullRenderBackend Backend { get; } = new(800, 600);

    public EngineLoop Loop { get; }

    public static Mesh Triangle { get; } = CreateTriangle();

    /// <summary>
    /// The query is lazy and reads the backend's commands at each enumeration, so take a list to
    /// keep one frame's draws.
    /// </summary>
    public IEnumerable<DrawCommand> Meshes => Backend.Commands.Where(c => c.kind == DrawCommandKind.Mesh);

    public Camera AddCamera(string name, Vector3 position, float depth = 0f, int mask = -1)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.transform.position = position;
        camera.depth = depth;
        // The default mask of -1 has all bits set, so the camera sees all 32 layers.
        camera.cullingMask = mask;
        return camera;
    }

    public MeshRenderer AddMesh(string name, Vector3 position, int layer = 0, Material? material = null)
    {
        var sceneObject = new SceneObject(name) { layer = layer };
        sceneObject.transform.position = position;
        sceneObject.AddComponent<MeshFilter>().sharedMesh = Triangle;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        // Without a material argument each mesh gets a fresh one, so two such meshes do not share
        // a material.
        renderer.sharedMaterial = material ?? new Material(Shader.Default) { name = name };
        return renderer;
    }

    public void Frame()
    {
        Clock.Advance(1.0 / 60.0);
        Loop.Tick();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Engine.Input.Reset();
        Screen.Reset();
    }

    private static Mesh CreateTriangle()
    {
        var mesh = new Mesh("triangle") { vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX] };
        mesh.triangles = [0, 1, 2];
        return mesh;
    }
}
