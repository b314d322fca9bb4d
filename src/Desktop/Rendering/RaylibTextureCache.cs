using Raylib_cs;
using EngineTexture = Engine.Texture;

namespace Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again when the texture's version
/// changes, and the framebuffers of render textures; what is unused for a while is freed. Rows
/// upload bottom row first, so texture coordinate v = 0 samples the bottom of the picture, as
/// the engine's meshes expect (and as GL lays out what is rendered into a framebuffer).
/// </summary>
internal sealed unsafe class RaylibTextureCache : IDisposable
{
    private readonly GpuCopyCache<EngineTexture, Texture2D> copies = new(Raylib.UnloadTexture);
    private readonly GpuCopyCache<Engine.RenderTexture, RenderTexture2D> targets = new(Raylib.UnloadRenderTexture);

    /// <summary>raylib's 1x1 white texture: what untextured draws sample.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The framebuffer a camera draws into for this render texture, made on first use.</summary>
    public RenderTexture2D GetTarget(Engine.RenderTexture texture, int frame)
    {
        var target = targets.Use(texture, frame);
        if (!target.Uploaded)
        {
            var gpu = Raylib.LoadRenderTexture(texture.width, texture.height);
            Raylib.SetTextureFilter(gpu.Texture, texture.filterMode == Engine.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            target.Keep(gpu, texture.version);
        }

        return target.Gpu;
    }

    public Texture2D Get(EngineTexture? texture, int frame)
    {
        if (texture is Engine.RenderTexture renderTexture)
        {
            return GetTarget(renderTexture, frame).Texture;
        }

        if (texture is not Engine.Texture2D pixels || pixels.width == 0 || pixels.height == 0)
        {
            return White;
        }

        var entry = copies.Use(texture, frame);
        if (!entry.IsCurrent(texture.version))
        {
            // Draws queued earlier in the frame (another canvas, before this one rasterised new
            // glyphs) still name the old copy: draw them before it is freed, or they sample
            // whatever GL binds in its place (solid boxes where the glyphs were).
            if (entry.Uploaded)
            {
                Rlgl.DrawRenderBatchActive();
            }

            copies.Unload(entry);
            entry.Keep(Upload(pixels), texture.version);
        }

        return entry.Gpu;
    }

    public void Evict(int frame)
    {
        copies.Evict(frame);
        targets.Evict(frame);
    }

    public void Dispose()
    {
        copies.Dispose();
        targets.Dispose();
    }

    private static Texture2D Upload(Engine.Texture2D texture)
    {
        Texture2D gpu;
        fixed (Engine.ByteColor* data = texture.pixelSpan)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(gpu, texture.filterMode switch
        {
            Engine.FilterMode.Point => TextureFilter.Point,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(gpu, texture.wrapMode == Engine.TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return gpu;
    }
}
