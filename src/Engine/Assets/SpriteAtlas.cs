using Engine.UI;

namespace Engine;

/// <summary>Named sprites cut from one texture; <see cref="GetSprite"/> finds one by name.</summary>
public sealed class SpriteAtlas : Object
{
    private readonly Dictionary<string, Sprite> sprites;
    private string assetName;

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        assetName = name ?? "";
        this.sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            this.sprites.TryAdd(sprite.name, sprite);
        }
    }

    public override string name
    {
        get => assetName;
        set => assetName = value ?? "";
    }

    public int spriteCount => sprites.Count;

    /// <summary>The sprite of that name, or none.</summary>
    public Sprite? GetSprite(string name) => name is not null && sprites.TryGetValue(name, out var sprite) ? sprite : null;

    public Sprite[] GetSprites() => [.. sprites.Values];
}
