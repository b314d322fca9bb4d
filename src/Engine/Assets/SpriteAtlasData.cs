namespace Engine;

/// <summary>A sprite atlas entry's JSON: the texture entry shared by its sprites, and the sprites.</summary>
public sealed class SpriteAtlasData
{
    public string texture { get; set; } = "";

    public List<SpriteData> sprites { get; set; } = [];
}
