using System.Numerics;

namespace Engine;

/// <summary>
/// A backend without a window: it checks that draws come in a valid frame order and records
/// them, so that tests and the headless program run the real render pass and can look at what
/// it drew. <see cref="Commands"/> holds the draws of the current (or last finished) frame;
/// its storage is reused, so a steady frame records without allocating.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly List<DrawCommand> commands = [];
    private bool inFrame;
    private bool inCamera;

    public NullRenderBackend(int width = 1280, int height = 720, float dpi = 96f)
    {
        Width = width;
        Height = height;
        Dpi = dpi;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public float Dpi { get; set; }

    /// <summary>Set by a test to play the user closing the window.</summary>
    public bool CloseRequested { get; set; }

    /// <summary>Frames finished so far.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>The clear colour of the current (or last) frame.</summary>
    public Color ClearColor { get; private set; }

    public IReadOnlyList<DrawCommand> Commands => commands;

    public void BeginFrame(Color clearColor)
    {
        if (inFrame)
        {
            throw new InvalidOperationException("BeginFrame called inside a frame.");
        }

        inFrame = true;
        ClearColor = clearColor;
        commands.Clear();
    }

    public void BeginCamera(in CameraView view)
    {
        RequireFrame(expectCamera: false);
        inCamera = true;
        commands.Add(new DrawCommand(DrawCommandKind.Camera, camera: view));
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        RequireFrame(expectCamera: true);
        commands.Add(new DrawCommand(DrawCommandKind.Mesh, mesh: mesh, material: material, matrix: localToWorld));
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        RequireFrame(expectCamera: true);
        commands.Add(new DrawCommand(DrawCommandKind.Line, from: from, to: to, color: color));
    }

    public void EndCamera()
    {
        RequireFrame(expectCamera: true);
        inCamera = false;
    }

    public void DrawScreenMesh(Mesh mesh, Material material, in Matrix4x4 localToScreen)
    {
        RequireFrame(expectCamera: false);
        commands.Add(new DrawCommand(DrawCommandKind.ScreenMesh, mesh: mesh, material: material, matrix: localToScreen));
    }

    public void DrawScreenQuad(Rect rect, Texture? texture, Rect uv, Color color)
    {
        RequireFrame(expectCamera: false);
        commands.Add(new DrawCommand(DrawCommandKind.ScreenQuad, rect: rect, texture: texture, uv: uv, color: color));
    }

    public void Blit(Texture source, RenderTexture? target, Rect targetRect, Material? material, int pass)
    {
        RequireFrame(expectCamera: false);
        commands.Add(new DrawCommand(DrawCommandKind.Blit, texture: source, target: target, rect: targetRect, material: material, pass: pass));
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color)
    {
        RequireFrame(expectCamera: false);
        commands.Add(new DrawCommand(DrawCommandKind.Text, font: font, text: text, from: new Vector3(topLeft, 0f), size: size, color: color));
    }

    /// <summary>A fixed-pitch measure (half the size per character, the size per line), so layout in tests is deterministic.</summary>
    public Vector2 MeasureText(Font font, string text, float size)
    {
        var lines = 1;
        var longest = 0;
        var current = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            current++;
            longest = Math.Max(longest, current);
        }

        return new Vector2(longest * size * 0.5f, lines * size);
    }

    public void EndFrame()
    {
        RequireFrame(expectCamera: false);
        inFrame = false;
        FramesRendered++;
    }

    public bool RequestScreenshot(string path) => false;

    public void Dispose()
    {
    }

    private void RequireFrame(bool expectCamera)
    {
        if (!inFrame)
        {
            throw new InvalidOperationException("Draw outside BeginFrame/EndFrame.");
        }

        if (inCamera != expectCamera)
        {
            throw new InvalidOperationException(expectCamera ? "3D draw outside BeginCamera/EndCamera." : "Screen draw or frame end inside a camera.");
        }
    }
}
