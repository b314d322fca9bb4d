using System.Text;

namespace Engine;

/// <summary>Text or raw bytes from a bundle: scripts, tables, protocol descriptor sets.</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] data;
    private string assetName;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        assetName = name ?? "";
        data = bytes;
    }

    public override string name
    {
        get => assetName;
        set => assetName = value ?? "";
    }

    /// <summary>The bytes as they were stored; callers must not change them.</summary>
    public byte[] bytes => data;

    public string text => Encoding.UTF8.GetString(data);
}
