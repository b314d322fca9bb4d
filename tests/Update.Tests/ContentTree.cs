using System.Security.Cryptography;
using System.Text;

namespace Update.Tests;

/// <summary>A folder of content files with a "files.txt" that lists them (name|md5|size|0), sizes overridable per name.</summary>
public sealed class ContentTree(string folder)
{
    private readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> declaredSizes = new(StringComparer.Ordinal);

    public string Folder { get; } = folder;

    public IReadOnlyDictionary<string, byte[]> Files => files;

    public ContentTree Add(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text));

    public ContentTree Add(string name, byte[] bytes)
    {
        files[name] = bytes;
        return this;
    }

    /// <summary>Lists the file with another size than its bytes (the update decides on listed sizes).</summary>
    public ContentTree DeclareSize(string name, long size)
    {
        declaredSizes[name] = size;
        return this;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public string Line(string name) => $"{name}|{Md5(files[name])}|{declaredSizes.GetValueOrDefault(name, files[name].Length)}|0";

    /// <summary>Writes the files and "files.txt"; extra lines go into the manifest as they are.</summary>
    public void Write(params string[] extraLines)
    {
        Directory.CreateDirectory(Folder);
        var manifest = new StringBuilder();
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(Folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            manifest.Append(Line(name)).Append('\n');
        }

        foreach (var line in extraLines)
        {
            manifest.Append(line).Append('\n');
        }

        File.WriteAllText(Path.Combine(Folder, "files.txt"), manifest.ToString());
    }
}
