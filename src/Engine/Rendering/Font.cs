namespace Engine;

/// <summary>
/// A TrueType font loaded at run time from a file or from bytes (an asset bundle's). Characters
/// the font has no glyph for are drawn from its <see cref="fallback"/>, so a Latin font with a
/// CJK fallback draws mixed text. Backends rasterise only the characters that texts drawn with
/// it use, so a CJK font costs what the shown characters cost, not the whole set.
/// </summary>
public sealed class Font : Object
{
    /// <summary>Latin, Greek and Cyrillic glyphs (Debian's fonts-dejavu-core).</summary>
    public const string SystemLatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>CJK glyphs and no Latin ones (Debian's fonts-droid-fallback).</summary>
    public const string SystemCjkPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private static Font? defaultFont;

    private readonly string? path;
    private byte[]? data;
    private FontFace? face;
    private string? faceError;
    private bool faceRead;

    private Font(string name, string? path, byte[]? data)
    {
        this.name = name;
        this.path = path;
        this.data = data;
    }

    public override string name { get; set; }

    /// <summary>Where characters missing from this font come from; may have a fallback itself.</summary>
    public Font? fallback { get; set; }

    /// <summary>The font texts use when they name none: the system Latin font over the system CJK font.</summary>
    public static Font Default
    {
        get => defaultFont ??= CreateDefault();
        set => defaultFont = value;
    }

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), path, null);

    public static Font FromBytes(string name, byte[] ttf) => new(name, null, ttf);

    /// <summary>The TTF bytes, read from the file on first use.</summary>
    public byte[] GetData()
    {
        if (data is null)
        {
            if (path is null || !File.Exists(path))
            {
                throw new FileNotFoundException($"Font file '{path}' not found.", path);
            }

            data = File.ReadAllBytes(path);
        }

        return data;
    }

    /// <summary>Whether this font itself (not its fallback) has a glyph for the character; false for an unreadable font.</summary>
    public bool HasCharacter(int codePoint) => GetFace(out _)?.HasGlyph(codePoint) ?? false;

    /// <summary>
    /// The font's parsed face, read once and shared by everything that measures or draws it;
    /// null for an unreadable font, with the reason in <paramref name="error"/>.
    /// </summary>
    internal FontFace? GetFace(out string? error)
    {
        if (!faceRead)
        {
            faceRead = true;
            try
            {
                face = new FontFace(GetData());
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                faceError = e.Message;
            }
        }

        error = faceError;
        return face;
    }

    /// <summary>
    /// The font in the fallback chain that draws the character: the first that has it, else this
    /// one. The chain is followed a few steps at most, so a chain that loops back ends.
    /// </summary>
    public Font Resolve(int codePoint)
    {
        const int longestChain = 8;
        var font = (Font?)this;
        for (var step = 0; font is not null && step < longestChain; font = font.fallback, step++)
        {
            if (font.HasCharacter(codePoint))
            {
                return font;
            }
        }

        return this;
    }

    private static Font CreateDefault()
    {
        var cjk = FromFile(SystemCjkPath);
        if (!File.Exists(SystemLatinPath))
        {
            return cjk;
        }

        var latin = FromFile(SystemLatinPath);
        latin.fallback = cjk;
        return latin;
    }
}
