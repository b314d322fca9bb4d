namespace Engine;

/// <summary>
/// A TrueType font loaded at run time from a file or from bytes (an asset bundle's). Backends
/// rasterise only the characters that texts drawn with it use, so a CJK font costs what the
/// shown characters cost, not the whole set.
/// </summary>
public sealed class Font
{
    /// <summary>A font with Latin and CJK glyphs that Debian's fonts-droid-fallback installs.</summary>
    public const string SystemFallbackPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private static Font? defaultFont;

    private readonly string? path;
    private byte[]? data;

    private Font(string name, string? path, byte[]? data)
    {
        this.name = name;
        this.path = path;
        this.data = data;
    }

    public string name { get; set; }

    /// <summary>The font texts use when they name none: the system fallback font.</summary>
    public static Font Default
    {
        get => defaultFont ??= FromFile(SystemFallbackPath);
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
}
