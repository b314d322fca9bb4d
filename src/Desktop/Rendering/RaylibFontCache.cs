using System.Numerics;
using System.Text;
using Raylib_cs;
using EngineFont = Engine.Font;

namespace Desktop.Rendering;

/// <summary>
/// raylib fonts rasterised from the engine's TTF fonts, one a font and size step, holding only
/// the code points texts have used so far (printable ASCII from the start). A text with a new
/// character rebuilds that font with the larger set, so a CJK font costs the characters shown.
/// Text goes to raylib as UTF-8 through one reused buffer, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class RaylibFontCache : IDisposable
{
    private const int FirstPrintable = 32;
    private const int LastPrintable = 126;

    // Text is rasterised at the first step at or above the drawn size and scaled down from it,
    // so text that grows and shrinks (3D text with distance) reuses a few atlases.
    private static readonly int[] SizeSteps = [12, 16, 20, 24, 32, 40, 48, 64, 96, 128];

    private readonly Dictionary<(EngineFont Font, int Size), Entry> entries = [];
    private byte[] utf8 = new byte[256];

    public void Draw(EngineFont font, string text, Vector2 topLeftFromTop, float size, Color tint)
    {
        var raylibFont = Get(font, size, text);
        fixed (byte* bytes = Encode(text))
        {
            Raylib.DrawTextEx(raylibFont, (sbyte*)bytes, topLeftFromTop, size, 0f, tint);
        }
    }

    public Vector2 Measure(EngineFont font, string text, float size)
    {
        var raylibFont = Get(font, size, text);
        fixed (byte* bytes = Encode(text))
        {
            return Raylib.MeasureTextEx(raylibFont, (sbyte*)bytes, size, 0f);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Owned)
            {
                Raylib.UnloadFont(entry.Font);
            }
        }

        entries.Clear();
    }

    private Font Get(EngineFont font, float size, string text)
    {
        var pixels = SizeSteps[^1];
        foreach (var step in SizeSteps)
        {
            if (step >= size)
            {
                pixels = step;
                break;
            }
        }

        if (!entries.TryGetValue((font, pixels), out var entry))
        {
            entry = new Entry();
            for (var c = FirstPrintable; c <= LastPrintable; c++)
            {
                entry.CodePoints.Add(c);
            }

            entries.Add((font, pixels), entry);
            entry.Dirty = true;
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= FirstPrintable && entry.CodePoints.Add(rune.Value))
            {
                entry.Dirty = true;
            }
        }

        if (entry.Dirty && !entry.Failed)
        {
            Load(font, pixels, entry);
        }

        return entry.Font;
    }

    private static void Load(EngineFont font, int pixels, Entry entry)
    {
        entry.Dirty = false;
        var bySource = new Dictionary<EngineFont, List<int>>(ReferenceEqualityComparer.Instance);
        foreach (var codePoint in entry.CodePoints)
        {
            var source = font.Resolve(codePoint);
            if (!bySource.TryGetValue(source, out var list))
            {
                list = [];
                bySource.Add(source, list);
            }

            list.Add(codePoint);
        }

        var parts = new List<(IntPtr Glyphs, int Count)>();
        try
        {
            foreach (var (source, codePoints) in bySource)
            {
                var glyphs = LoadGlyphs(source, pixels, codePoints);
                if (glyphs is null)
                {
                    continue;
                }

                parts.Add(((IntPtr)glyphs, codePoints.Count));
            }

            if (parts.Count == 0)
            {
                Engine.Debug.LogError($"Font '{font.name}' could not be loaded, drawing with the built-in font.");
                entry.Failed = true;
                entry.Font = Raylib.GetFontDefault();
                return;
            }

            var merged = Merge(parts, pixels);
            parts.Clear();
            if (entry.Owned)
            {
                // Text drawn earlier in the frame is still queued with the old atlas.
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadFont(entry.Font);
            }

            entry.Font = merged;
            entry.Owned = true;
        }
        finally
        {
            foreach (var (glyphs, count) in parts)
            {
                Raylib.UnloadFontData((GlyphInfo*)glyphs, count);
            }
        }
    }

    /// <summary>Rasterised glyphs of one TTF, or null (logged) when its bytes are unreadable.</summary>
    private static GlyphInfo* LoadGlyphs(EngineFont source, int pixels, List<int> codePoints)
    {
        byte[] data;
        try
        {
            data = source.GetData();
        }
        catch (IOException e)
        {
            Engine.Debug.LogError($"Font '{source.name}' could not be read: {e.Message}");
            return null;
        }

        var points = codePoints.ToArray();
        fixed (byte* ttf = data)
        fixed (int* wanted = points)
        {
            var glyphs = Raylib.LoadFontData(ttf, data.Length, pixels, wanted, points.Length, FontType.Default);
            if (glyphs == null)
            {
                Engine.Debug.LogError($"Font '{source.name}' is not a usable TrueType font.");
            }

            return glyphs;
        }
    }

    /// <summary>
    /// One raylib font of all the parts' glyphs, packed into one atlas, as raylib packs a single
    /// font; the font owns the glyphs from then on and frees them when unloaded.
    /// </summary>
    private static Font Merge(List<(IntPtr Glyphs, int Count)> parts, int pixels)
    {
        const int padding = 4;
        var total = 0;
        foreach (var part in parts)
        {
            total += part.Count;
        }

        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        var at = 0;
        foreach (var (part, count) in parts)
        {
            Buffer.MemoryCopy((void*)part, glyphs + at, (long)(total - at) * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            at += count;
            Raylib.MemFree((void*)part);
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, total, pixels, padding, 0);
        var font = new Font
        {
            BaseSize = pixels,
            GlyphCount = total,
            GlyphPadding = padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private byte[] Encode(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed)
        {
            utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(text, utf8);
        utf8[length] = 0;
        return utf8;
    }

    private sealed class Entry
    {
        public HashSet<int> CodePoints { get; } = [];
        public Font Font;
        public bool Dirty;
        public bool Owned;
        public bool Failed;
    }
}
