using System.Numerics;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using EngineMesh = Engine.Mesh;
using EngineTexture = Engine.Texture;
using Material = Engine.Material;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws into a raylib window. Cameras load the engine's own view and projection matrices into
/// rlgl (System.Numerics matrices are row-vector, raylib's column-vector, hence the transposes);
/// the engine's world is left-handed and its camera matrices already mirror it into GL's
/// right-handed space, which flips triangle winding, so face culling is off. Screen-space draws
/// use raylib's 2D projection (origin top left), flipping y from the engine's bottom-left origin.
/// Each material draws with its shader's GLSL program (<see cref="GlslSources"/>) and blend mode;
/// blended queues leave the depth buffer unwritten.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private const int EvictEveryFrames = 120;

    private readonly RaylibMeshCache meshes = new();
    private readonly RaylibTextureCache textures = new();
    private readonly RaylibFontCache fonts = new();
    private readonly ShaderProgramCache programs;
    private readonly Raylib_cs.Shader defaultShader;
    private Raylib_cs.Material material;
    private string? pendingScreenshot;
    private int frame;
    private bool inTexture;
    private bool disposed;

    private RaylibRenderBackend()
    {
        material = Raylib.LoadMaterialDefault();
        defaultShader = material.Shader;
        programs = new ShaderProgramCache();
        Rlgl.DisableBackfaceCulling();
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public float Dpi => 96f * Raylib.GetWindowScaleDPI().X;

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window. The caller must have checked that a display exists: raylib aborts the
    /// process when it has none. Null when the window still could not be made. Without
    /// <paramref name="vsync"/> the swap does not wait for the display (for measuring).
    /// </summary>
    public static RaylibRenderBackend? Open(int width, int height, string title, bool vsync = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(vsync ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            return null;
        }

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new RaylibRenderBackend();
    }

    public void BeginFrame(EngineColor clearColor)
    {
        frame++;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(clearColor));
    }

    public void BeginCamera(in CameraView view)
    {
        Rlgl.DrawRenderBatchActive();
        var height = Height;
        if (view.target is { } target)
        {
            Raylib.BeginTextureMode(textures.GetTarget(target, frame));
            height = target.height;
            inTexture = true;
        }

        var r = view.pixelRect;
        int x = (int)r.x, y = (int)r.y, w = (int)r.width, h = (int)r.height;
        if (view.clearFlags == CameraClearFlags.SolidColor)
        {
            Raylib.BeginScissorMode(x, height - y - h, w, h);
            Raylib.ClearBackground(ToRaylib(view.backgroundColor));
            Raylib.EndScissorMode();
        }
        else if (view.clearFlags == CameraClearFlags.Depth)
        {
            NativeGl.ClearDepth();
        }

        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.worldToCamera));
        Rlgl.EnableDepthTest();
    }

    public void DrawMesh(EngineMesh mesh, Material source, in Matrix4x4 localToWorld)
    {
        if (!meshes.TryGet(mesh, frame, out var gpu))
        {
            return;
        }

        ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = ToRaylib(source.color);
        albedo.Texture = textures.Get(source.mainTexture, frame);
        ref var second = ref material.Maps[(int)MaterialMapIndex.Metalness];
        second.Texture = default;
        var program = programs.Get(source.shader, 0);
        if (program is not null)
        {
            material.Shader = program.Shader;
            if (program.SecondTexture is { } secondName)
            {
                second.Texture = textures.Get(source.GetTexture(secondName), frame);
            }

            program.Apply(source, albedo.Texture, textureTransform: true, whiteDiffuse: false);
        }
        else
        {
            material.Shader = defaultShader;
        }

        BeginBlend(source);
        Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(localToWorld));
        EndBlend(source);
    }

    public void DrawLine(Vector3 from, Vector3 to, EngineColor color) => Raylib.DrawLine3D(from, to, ToRaylib(color));

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        if (inTexture)
        {
            // Also restores the screen's viewport and 2D projection.
            Raylib.EndTextureMode();
            inTexture = false;
        }
        else
        {
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    public void DrawScreenMesh(EngineMesh mesh, Material source, in Matrix4x4 localToScreen)
    {
        var positions = mesh.vertexSpan;
        var colors = mesh.colorSpan;
        var uvs = mesh.uvSpan;
        var triangles = mesh.triangleSpan;
        if (triangles.Length == 0)
        {
            return;
        }

        var tint = source.color;
        Vector2 uvScale = source.mainTextureScale, uvOffset = source.mainTextureOffset;
        var height = Height;
        var texture = textures.Get(source.mainTexture, frame);
        var program = BeginScreenProgram(source, texture);
        const int cornersPerBatch = 3 * 1024;
        for (var start = 0; start < triangles.Length; start += cornersPerBatch)
        {
            var end = Math.Min(triangles.Length, start + cornersPerBatch);
            Rlgl.CheckRenderBatchLimit(end - start);
            // rlgl: a texture change may open a draw call that still has an old mode, and rlBegin
            // resets the texture when it changes the mode; set the texture on both sides.
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture.Id);
            for (var i = start; i < end; i++)
            {
                var index = triangles[i];
                var c = (ByteColor)((index < colors.Length ? colors[index] : EngineColor.white) * tint);
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                var uv = ((index < uvs.Length ? uvs[index] : Vector2.Zero) * uvScale) + uvOffset;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                var p = Vector3.Transform(positions[index], localToScreen);
                Rlgl.Vertex2f(p.X, height - p.Y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        EndScreenProgram(source, program);
    }

    public void Blit(EngineTexture source, Engine.RenderTexture? target, Engine.Rect targetRect, Material? through, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        var height = Height;
        if (target is not null)
        {
            Raylib.BeginTextureMode(textures.GetTarget(target, frame));
            height = target.height;
        }

        var texture = textures.Get(source, frame);
        var program = through is null ? null : programs.Get(through.shader, pass);

        // A blit replaces what the target held. The blend is set first: changing it flushes the
        // batch, which forgets the extra textures bound for the next draw.
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Rlgl.SetBlendMode(BlendMode.Custom);
        if (program is not null)
        {
            Raylib.BeginShaderMode(program.Shader);
            program.Apply(through!, texture, textureTransform: false, whiteDiffuse: true);
            if (program.SecondTexture is { } secondName)
            {
                Raylib.SetShaderValueTexture(program.Shader, program.SecondTextureLocation, textures.Get(through!.GetTexture(secondName), frame));
            }
        }

        float left = targetRect.xMin, right = targetRect.xMax, top = height - targetRect.yMax, bottom = height - targetRect.yMin;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(left, top);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(right, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (program is not null)
        {
            Raylib.EndShaderMode();
        }

        if (target is not null)
        {
            Raylib.EndTextureMode();
        }
    }

    public void DrawScreenQuad(Engine.Rect rect, EngineTexture? texture, Engine.Rect uv, EngineColor color)
    {
        var height = Height;
        var gpu = textures.Get(texture, frame);
        var c = (ByteColor)color;
        float left = rect.xMin, right = rect.xMax, top = height - rect.yMax, bottom = height - rect.yMin;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(uv.xMin, uv.yMax);
        Rlgl.Vertex2f(left, top);
        Rlgl.TexCoord2f(uv.xMin, uv.yMin);
        Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(uv.xMax, uv.yMin);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(uv.xMax, uv.yMax);
        Rlgl.Vertex2f(right, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(Engine.Font font, string text, Vector2 topLeft, float size, EngineColor color) =>
        fonts.Draw(font, text, new Vector2(topLeft.X, Height - topLeft.Y), size, ToRaylib(color));

    public Vector2 MeasureText(Engine.Font font, string text, float size) => fonts.Measure(font, text, size);

    public bool RequestScreenshot(string path)
    {
        pendingScreenshot = path;
        return true;
    }

    public void EndFrame()
    {
        if (pendingScreenshot is { } path)
        {
            pendingScreenshot = null;
            SaveBackBuffer(path);
        }

        // The batch is flushed here so that the swap (and its vsync wait) is measured on its own.
        Rlgl.DrawRenderBatchActive();
        using (FrameProfile.Measure(FramePhase.Present))
        {
            Raylib.EndDrawing();
        }

        if (frame % EvictEveryFrames == 0)
        {
            meshes.Evict(frame);
            textures.Evict(frame);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        fonts.Dispose();
        meshes.Dispose();
        textures.Dispose();
        // The material's texture belongs to the texture cache and its shader to meshShader.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = RaylibTextureCache.White;
        Raylib.MemFree(material.Maps);
        programs.Dispose();
        Raylib.CloseWindow();
    }

    // The back buffer is read before the swap, while it still holds this frame.
    private static void SaveBackBuffer(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                Engine.Debug.LogError($"Screenshot could not be written to '{path}'.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Screen meshes of the default look go through raylib's own batch as they are; any other
    /// shader or blend mode draws alone with its program, the batch flushed on both sides.
    /// </summary>
    private ShaderProgram? BeginScreenProgram(Material source, Raylib_cs.Texture2D texture)
    {
        var plain = source.blend == MaterialBlend.Alpha
            && source.shader.name is BuiltInShaders.UnlitVertexColor or BuiltInShaders.UiDefault;
        if (plain)
        {
            return null;
        }

        Rlgl.DrawRenderBatchActive();
        SetBlend(source.blend);
        var program = programs.Get(source.shader, 0);
        if (program is not null)
        {
            Raylib.BeginShaderMode(program.Shader);
            program.Apply(source, texture, textureTransform: false, whiteDiffuse: true);
            if (program.SecondTexture is { } secondName)
            {
                Raylib.SetShaderValueTexture(program.Shader, program.SecondTextureLocation, textures.Get(source.GetTexture(secondName), frame));
            }
        }

        return program;
    }

    private void EndScreenProgram(Material source, ShaderProgram? program)
    {
        var plain = source.blend == MaterialBlend.Alpha
            && source.shader.name is BuiltInShaders.UnlitVertexColor or BuiltInShaders.UiDefault;
        if (plain)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (program is not null)
        {
            Raylib.EndShaderMode();
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private static void BeginBlend(Material source)
    {
        SetBlend(source.blend);
        if (source.renderQueue >= RenderPass.TransparentQueue)
        {
            Rlgl.DisableDepthMask();
        }
    }

    private static void EndBlend(Material source)
    {
        if (source.renderQueue >= RenderPass.TransparentQueue)
        {
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private static void SetBlend(MaterialBlend blend)
    {
        switch (blend)
        {
            case MaterialBlend.Opaque:
                Rlgl.SetBlendFactors(1, 0, 0x8006);
                Rlgl.SetBlendMode(BlendMode.Custom);
                break;
            case MaterialBlend.Additive:
                Rlgl.SetBlendMode(BlendMode.Additive);
                break;
            case MaterialBlend.Multiply:
                Rlgl.SetBlendMode(BlendMode.Multiplied);
                break;
            default:
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
        }
    }

    private static RlColor ToRaylib(EngineColor color)
    {
        var c = (ByteColor)color;
        return new RlColor(c.r, c.g, c.b, c.a);
    }
}
