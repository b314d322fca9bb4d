using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine.UI;

/// <summary>
/// The glyphs of a font for UI text: its TrueType face followed by the faces of its fallback
/// chain for code points it lacks (such as CJK or Latin), and an atlas into which glyphs are rasterised on
/// demand, one entry per code point, pixel size and style. The first face gives the line
/// metrics. The rasteriser is stb_truetype inside raylib, which runs on the CPU and needs no
/// window.
/// </summary>
public sealed class FontGlyphs
{
    private static readonly ConditionalWeakTable<Font, FontGlyphs> ForFont = new();

    private readonly FontFace[] faces;
    private readonly Dictionary<GlyphKey, GlyphMetrics> glyphs = [];
    private readonly Dictionary<BatchKey, List<int>> pending = [];

    public FontGlyphs(string name, params FontFace[] faces)
    {
        this.name = name;
        this.faces = faces;
        atlas = new FontAtlas(name);
    }

    public string name { get; }

    public FontAtlas atlas { get; }

    /// <summary>The glyphs of a font (with its fallback chain), made on first use.</summary>
    public static FontGlyphs For(Font font) => ForFont.GetValue(font, Create);

    private static FontGlyphs Create(Font font)
    {
        var faces = new List<FontFace>();
        var seen = new HashSet<Font>(ReferenceEqualityComparer.Instance);
        for (var f = font; f is not null && seen.Add(f); f = f.fallback)
        {
            var face = f.GetFace(out var error);
            if (face is not null)
            {
                faces.Add(face);
            }
            else
            {
                // Texts in this font then show what the other faces have, or nothing.
                Debug.LogError("font " + f.name + ": " + error);
            }
        }

        return new FontGlyphs(font.name, [.. faces]);
    }

    public float Ascent(float size) => faces.Length == 0 ? size * 0.8f : faces[0].ascent * faces[0].Scale(size);

    /// <summary>Distance from the baseline down to the main face's descender (positive).</summary>
    public float Descent(float size) => faces.Length == 0 ? size * 0.2f : -faces[0].descent * faces[0].Scale(size);

    /// <summary>Distance between the baselines of two lines at a size, before line spacing.</summary>
    public float LineHeight(float size) => faces.Length == 0
        ? size
        : (faces[0].ascent - faces[0].descent + faces[0].lineGap) * faces[0].Scale(size);

    /// <summary>Rasterises every character of <paramref name="characters"/> not yet in the atlas.</summary>
    public void RasteriseGlyphs(ReadOnlySpan<char> characters, int size, FontStyle style = FontStyle.Normal)
    {
        for (var i = 0; i < characters.Length; i++)
        {
            var codepoint = (int)characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
            {
                codepoint = char.ConvertToUtf32(characters[i], characters[i + 1]);
                i++;
            }

            Queue(codepoint, size, style);
        }

        Flush();
    }

    /// <summary>Queues one glyph; <see cref="Flush"/> rasterises the queue in one call per face, size and style.</summary>
    public void Queue(int codepoint, int size, FontStyle style)
    {
        if (faces.Length == 0 || glyphs.ContainsKey(new GlyphKey(codepoint, size, style)))
        {
            return;
        }

        var batchKey = new BatchKey(FaceFor(codepoint), size, style);
        if (!pending.TryGetValue(batchKey, out var list))
        {
            list = [];
            pending.Add(batchKey, list);
        }

        if (!list.Contains(codepoint))
        {
            list.Add(codepoint);
        }
    }

    public void Flush()
    {
        foreach (var (batch, codepoints) in pending)
        {
            if (codepoints.Count > 0)
            {
                Rasterise(batch.Face, codepoints, batch.Size, batch.Style);
                codepoints.Clear();
            }
        }

        atlas.Apply();
    }

    /// <summary>The glyph of a code point, rasterised now if it is not in the atlas yet.</summary>
    public bool GetGlyphMetrics(int codepoint, out GlyphMetrics info, int size, FontStyle style = FontStyle.Normal)
    {
        var key = new GlyphKey(codepoint, size, style);
        if (glyphs.TryGetValue(key, out info))
        {
            return true;
        }

        Queue(codepoint, size, style);
        Flush();
        return glyphs.TryGetValue(key, out info);
    }

    private int FaceFor(int codepoint)
    {
        for (var i = 0; i < faces.Length; i++)
        {
            if (faces[i].HasGlyph(codepoint))
            {
                return i;
            }
        }

        return 0;
    }

    private unsafe void Rasterise(int faceIndex, List<int> codepoints, int size, FontStyle style)
    {
        var face = faces[faceIndex];
        var bold = (style & FontStyle.Bold) != 0 ? Math.Max(1, (size + 10) / 20) : 0;
        var rasterSize = face.RasterSize(size);
        var ascentPx = (int)MathF.Round(face.ascent * rasterSize / (float)(face.ascent - face.descent));
        var count = codepoints.Count;
        GlyphInfo* infos;
        fixed (int* points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(codepoints))
        fixed (byte* data = face.Data)
        {
            infos = Raylib.LoadFontData(data, face.Data.Length, rasterSize, points, count, FontType.Default);
        }

        if (infos == null)
        {
            Debug.LogError("font " + name + ": could not rasterise glyphs");
            return;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                Store(infos[i], size, style, bold, ascentPx);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, count);
        }
    }

    private unsafe void Store(GlyphInfo glyph, int size, FontStyle style, int bold, int ascentPx)
    {
        var image = glyph.Image;
        var w = image.Data == null ? 0 : image.Width;
        var h = image.Data == null ? 0 : image.Height;
        var inked = w > 0 && h > 0 && HasInk(new ReadOnlySpan<byte>(image.Data, w * h));
        int x = 0, y = 0;
        if (inked && !atlas.Allocate(w + bold, h, out x, out y))
        {
            // Full at its largest size: start over; texts see the new layout version and
            // request their glyphs again.
            atlas.Reset();
            glyphs.Clear();
            if (!atlas.Allocate(w + bold, h, out x, out y))
            {
                inked = false;
            }
        }

        if (inked)
        {
            atlas.Blit(new ReadOnlySpan<byte>(image.Data, w * h), w, h, x, y, bold);
        }

        var key = new GlyphKey(glyph.Value, size, style);
        glyphs[key] = new GlyphMetrics(
            glyph.Value,
            size,
            style,
            glyph.AdvanceX + bold,
            glyph.OffsetX,
            ascentPx - glyph.OffsetY,
            inked ? w + bold : 0,
            inked ? h : 0,
            x,
            y);
    }

    private static bool HasInk(ReadOnlySpan<byte> coverage) => coverage.IndexOfAnyExcept((byte)0) >= 0;

    private readonly record struct GlyphKey(int Codepoint, int Size, FontStyle Style);

    private readonly record struct BatchKey(int Face, int Size, FontStyle Style);
}
