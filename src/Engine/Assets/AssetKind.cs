namespace Engine;

/// <summary>What an asset-bundle entry holds; stored as one byte in the entry table.</summary>
public enum AssetKind : byte
{
    /// <summary>Text or raw bytes (scripts, tables, protocol descriptors), loaded as <see cref="TextAsset"/>.</summary>
    Text = 1,

    /// <summary>A PNG picture, loaded as <see cref="Texture2D"/> (or as a sprite covering it).</summary>
    Texture = 2,

    /// <summary>JSON: a texture entry of the same bundle and a rectangle of it, loaded as a sprite.</summary>
    Sprite = 3,

    /// <summary>JSON: a texture entry of the same bundle and its named rectangles, loaded as <see cref="SpriteAtlas"/>.</summary>
    SpriteAtlas = 4,

    /// <summary>Sound file bytes, loaded as <see cref="AudioClip"/>.</summary>
    AudioClip = 5,

    /// <summary>TrueType bytes, loaded as <see cref="Font"/>.</summary>
    Font = 6,

    /// <summary>Scene data of one object with its children, loaded as an inactive template scene object.</summary>
    Template = 7,

    /// <summary>Scene data of a whole scene, made loadable by name when the bundle opens.</summary>
    Scene = 8,

    /// <summary>JSON: every bundle with its direct dependencies, loaded as <see cref="AssetBundleManifest"/>.</summary>
    Manifest = 9,

    /// <summary>A shader name (UTF-8), loaded as <see cref="Shader"/>.</summary>
    Shader = 10,

    /// <summary>JSON: a shader name and property values, with textures of the same bundle, loaded as <see cref="Material"/>.</summary>
    Material = 11,
}
