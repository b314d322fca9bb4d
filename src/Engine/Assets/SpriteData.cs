namespace Engine;

/// <summary>
/// A sprite entry's JSON (also one row of an atlas): the texture entry it cuts from, its pixel
/// rectangle [x, y, width, height] with the origin bottom left, pivot [x, y] as fractions, pixels
/// per unit and nine-slice border [left, bottom, right, top].
/// </summary>
public sealed class SpriteData
{
    public string name { get; set; } = "";

    public string texture { get; set; } = "";

    public float[]? rect { get; set; }

    public float[]? pivot { get; set; }

    public float pixelsPerUnit { get; set; } = 100f;

    public float[]? border { get; set; }
}
