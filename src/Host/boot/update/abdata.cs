namespace Ostrel;

// The scripts know the record by this lower-case name.
#pragma warning disable CS8981

/// <summary>One manifest entry: name, MD5 (trimmed), size and type.</summary>
public sealed class abdata(string file, string md5, int size, int type)
{
    public string file = file;
    public string md5 = md5;
    public int size = size;
    public int type = type;

    /// <summary>The entry as a manifest line, without the line feed.</summary>
    public override string ToString() => $"{file}|{md5}|{size}|{type}";
}
#pragma warning restore CS8981
