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
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> stale = [];
    private readonly Dictionary<Engine.RenderTexture, Target> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.RenderTexture> staleTargets = [];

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
        if (!targets.TryGetValue(texture, out var target))
        {
            target = new Target { Gpu = Raylib.LoadRenderTexture(texture.width, texture.height) };
            Raylib.SetTextureFilter(target.Gpu.Texture, texture.filterMode == Engine.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            targets.Add(texture, target);
        }

        target.LastFrame = frame;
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

        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            entries.Add(texture, entry);
        }

        if (!entry.Uploaded || entry.Version != texture.version)
        {
            if (entry.Uploaded)
            {
                Raylib.UnloadTexture(entry.Gpu);
            }

            entry.Gpu = Upload(pixels);
            entry.Version = texture.version;
            entry.Uploaded = true;
        }

        entry.LastFrame = frame;
        return entry.Gpu;
    }

    public void Evict(int frame)
    {
        foreach (var (texture, entry) in entries)
        {
            if (frame - entry.LastFrame > EvictAfterFrames)
            {
                stale.Add(texture);
            }
        }

        foreach (var texture in stale)
        {
            Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }

        stale.Clear();
        foreach (var (texture, target) in targets)
        {
            if (frame - target.LastFrame > EvictAfterFrames)
            {
                staleTargets.Add(texture);
            }
        }

        foreach (var texture in staleTargets)
        {
            Raylib.UnloadRenderTexture(targets[texture].Gpu);
            targets.Remove(texture);
        }

        staleTargets.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        entries.Clear();
        foreach (var target in targets.Values)
        {
            Raylib.UnloadRenderTexture(target.Gpu);
        }

        targets.Clear();
    }

    private static Texture2D Upload(Engine.Texture2D texture)
    {
        Texture2D gpu;
        fixed (Engine.Color32* data = texture.pixelSpan)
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

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public bool Uploaded;
        public int LastFrame;
    }

    private sealed class Target
    {
        public RenderTexture2D Gpu;
        public int LastFrame;
    }
}
