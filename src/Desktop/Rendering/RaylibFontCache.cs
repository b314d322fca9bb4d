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
        byte[] data;
        try
        {
            data = font.GetData();
        }
        catch (IOException e)
        {
            Engine.Debug.LogError($"Font '{font.name}' could not be read, drawing with the built-in font: {e.Message}");
            entry.Failed = true;
            entry.Font = Raylib.GetFontDefault();
            return;
        }

        var codePoints = entry.CodePoints.ToArray();
        var loaded = Raylib.LoadFontFromMemory(".ttf", data, pixels, codePoints, codePoints.Length);

        if (loaded.GlyphCount == 0 || loaded.Texture.Id == 0)
        {
            Engine.Debug.LogError($"Font '{font.name}' is not a usable TrueType font, drawing with the built-in font.");
            entry.Failed = true;
            entry.Font = Raylib.GetFontDefault();
            return;
        }

        if (entry.Owned)
        {
            Raylib.UnloadFont(entry.Font);
        }

        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        entry.Font = loaded;
        entry.Owned = true;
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
