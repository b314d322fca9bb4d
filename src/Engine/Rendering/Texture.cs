namespace Engine;

/// <summary>Something a material can sample: a picture of a size with its sampling settings.</summary>
public abstract class Texture : Object
{
    public override string name { get; set; } = "";

    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Increases whenever the pixels change, telling a backend to upload them again.</summary>
    public int version { get; protected set; }
}
