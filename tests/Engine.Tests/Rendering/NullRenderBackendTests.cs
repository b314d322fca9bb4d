/*
 * Drives the backend that records draw commands, and so pins the call order it enforces. A frame
 * opens with BeginFrame, meshes need an open camera inside it, screen-space draws come once the
 * camera is closed, and EndFrame closes the frame.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class NullRenderBackendTests
{
    [Fact]
    public void RecordsTheDrawsOfTheCurrentFrameOnly()
    {
        using var backend = new NullRenderBackend();
        var mesh = new Mesh();
        var material = new Material(Shader.Default);
        backend.BeginFrame(Color.black);
        backend.BeginCamera(default);
        backend.DrawMesh(mesh, material, Matrix4x4.Identity);
        backend.DrawLine(Vector3.Zero, Vector3.One, Color.green);
        backend.EndCamera();
        backend.DrawText(Font.Default, "60 fps", new Vector2(10, 710), 24, Color.white);
        backend.EndFrame();
        Assert.Equal(
            [DrawCommandKind.Camera, DrawCommandKind.Mesh, DrawCommandKind.Line, DrawCommandKind.Text],
            backend.Commands.Select(c => c.kind));
        Assert.Equal(1, backend.FramesRendered);

        // A new frame drops the commands recorded before it, so an empty frame leaves an empty
        // list and only the new clear colour.
        backend.BeginFrame(Color.white);
        backend.EndFrame();
        Assert.Empty(backend.Commands);
        Assert.Equal(Color.white, backend.ClearColor);
    }

    [Fact]
    public void DrawsOutOfFrameOrderAreRefused()
    {
        using var backend = new NullRenderBackend();
        var mesh = new Mesh();
        var material = new Material(Shader.Default);
        Assert.Throws<InvalidOperationException>(() => backend.DrawText(Font.Default, "x", Vector2.Zero, 10, Color.white));
        backend.BeginFrame(Color.black);
        Assert.Throws<InvalidOperationException>(() => backend.BeginFrame(Color.black));
        Assert.Throws<InvalidOperationException>(() => backend.DrawMesh(mesh, material, Matrix4x4.Identity));
        backend.BeginCamera(default);
        // The camera is still open here, which rules out both a screen quad and the end of the
        // frame.
        Assert.Throws<InvalidOperationException>(() => backend.DrawScreenQuad(default, null, default, Color.white));
        Assert.Throws<InvalidOperationException>(backend.EndFrame);
    }

    [Fact]
    public void MeasuresTextAtAFixedPitch()
    {
        using var backend = new NullRenderBackend();
        // Each character is half the size wide and each line one size high: the longest line gives
        // 6 * 5 = 30, two lines give 20.
        Assert.Equal(new Vector2(30, 20), backend.MeasureText(Font.Default, "abc\nabcdef", 10));
        Assert.False(backend.RequestScreenshot("/tmp/never.png"));
    }
}
