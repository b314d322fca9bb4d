/*
 * Maps each asset kind to a loaded type and carries entry bytes through two switches that must
 * agree: the object Prepare returns for a kind is what Materialize casts for that kind. Prepare
 * works from the bytes alone and reports bad content by throwing, while Materialize may load
 * further textures from the same bundle and returns null when one is missing. A new kind needs a
 * case in AssetType and Materialize, and one in Prepare unless raw bytes suffice; otherwise it
 * counts as object and materializes to null.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.UI;

namespace Engine;

/// <summary>
/// Turns entry bytes into assets in two steps: <see cref="Prepare"/> does the heavy, thread-free
/// part (image decoding, JSON parsing) and may run in the background; <see cref="Materialize"/>
/// makes the engine objects and runs on the main thread.
/// </summary>
internal static class AssetDecoder
{
    /// <summary>
    /// Applies to sprite, atlas and material data, which may therefore hold comments, trailing
    /// commas and property names in any casing. Scenes, templates and manifests go through their
    /// own parsers.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The type an entry of a kind loads as.</summary>
    public static Type AssetType(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.Template => typeof(SceneObject),
        AssetKind.Scene => typeof(SceneData),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Material => typeof(Material),
        _ => typeof(object),
    };

    /// <summary>Whether an entry can be loaded as <paramref name="type"/> (none or object: any); a texture also loads as a sprite.</summary>
    public static bool Fits(AssetKind kind, Type? type) =>
        type is null || type.IsAssignableFrom(AssetType(kind)) || (kind == AssetKind.Texture && type == typeof(Sprite));

    /// <summary>The result type for a request: the entry's own type, or a sprite for a texture asked as one.</summary>
    public static Type ResultType(AssetKind kind, Type? type) =>
        kind == AssetKind.Texture && type == typeof(Sprite) ? typeof(Sprite) : AssetType(kind);

    /// <summary>
    /// The result is a decoded image tuple, a parsed data object, a string or the bytes themselves,
    /// depending on the kind. JSON consisting of the literal null deserializes to null, which is
    /// turned into an exception so that a null never reaches Materialize from here.
    /// </summary>
    public static object Prepare(AssetBundleEntry entry, byte[] bytes)
    {
        switch (entry.kind)
        {
            case AssetKind.Texture:
                var image = ImageDecoder.Decode(bytes, out var error);
                return image ?? throw new InvalidDataException(error ?? "not a readable image");
            case AssetKind.Template:
                return SceneData.ParseObject(Encoding.UTF8.GetString(bytes));
            case AssetKind.Scene:
                return ParseScene(entry, bytes);
            case AssetKind.Sprite:
                return JsonSerializer.Deserialize<SpriteData>(bytes, Options) ?? throw new InvalidDataException("empty sprite data");
            case AssetKind.SpriteAtlas:
                return JsonSerializer.Deserialize<SpriteAtlasData>(bytes, Options) ?? throw new InvalidDataException("empty atlas data");
            case AssetKind.Manifest:
                return AssetBundleManifest.Parse(Encoding.UTF8.GetString(bytes));
            case AssetKind.Shader:
                return Encoding.UTF8.GetString(bytes);
            case AssetKind.Material:
                return JsonSerializer.Deserialize<MaterialData>(bytes, Options) ?? throw new InvalidDataException("empty material data");
            // Text, sound and font entries pass through unchanged; Materialize casts them back to
            // byte[].
            default:
                return bytes;
        }
    }

    /// <summary>Scene data keeps the entry's name, which is the name scenes are loaded by.</summary>
    public static SceneData ParseScene(AssetBundleEntry entry, byte[] bytes)
    {
        var scene = SceneData.Parse(Encoding.UTF8.GetString(bytes));
        scene.name = entry.name;
        return scene;
    }

    /// <summary>
    /// Takes the object Prepare made for the same entry; one from an entry of another kind would
    /// fail in the casts. The resultType matters only for textures, which can become either a
    /// texture or a sprite.
    /// </summary>
    public static object? Materialize(AssetBundle bundle, AssetBundleEntry entry, object prepared, Type resultType)
    {
        switch (entry.kind)
        {
            case AssetKind.Text:
                return new TextAsset(entry.name, (byte[])prepared);
            case AssetKind.Texture:
                // Unboxing needs exactly the tuple type that the image decoder's result was boxed
                // as, so a change to that type must be repeated here.
                var (width, height, pixels) = ((int, int, ByteColor[]))prepared;
                var texture = new Texture2D(width, height) { name = entry.name };
                texture.ReplacePixels(pixels);
                texture.Apply();
                // The sprite covers the whole picture and has its pivot in the middle.
                return resultType == typeof(Sprite) ? Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f)) : texture;
            case AssetKind.Sprite:
                var spriteData = (SpriteData)prepared;
                // The texture is itself an entry of this bundle and is loaded through the bundle
                // by name, so this case can run Materialize's texture path in turn.
                var spriteTexture = bundle.LoadAsset<Texture2D>(spriteData.texture);
                return spriteTexture is null ? Missing(bundle, entry, spriteData.texture) : MakeSprite(spriteTexture, spriteData, entry.name);
            case AssetKind.SpriteAtlas:
                var atlasData = (SpriteAtlasData)prepared;
                // Loaded once and shared by the sprites of the atlas, which differ in their
                // rectangles and take their names from the data instead of the entry.
                var atlasTexture = bundle.LoadAsset<Texture2D>(atlasData.texture);
                return atlasTexture is null
                    ? Missing(bundle, entry, atlasData.texture)
                    : new SpriteAtlas(entry.name, atlasData.sprites.Select(s => MakeSprite(atlasTexture, s, s.name)));
            case AssetKind.AudioClip:
                return new AudioClip(entry.name, (byte[])prepared);
            case AssetKind.Font:
                return Font.FromBytes(entry.name, (byte[])prepared);
            case AssetKind.Template:
                // Built under the inactive template root, so the template stays dormant until it
                // is cloned. The entry's name then replaces the one in the data.
                var template = SceneBuilder.Build((SceneObjectData)prepared, AssetTemplates.Root);
                template.name = entry.name;
                return template;
            case AssetKind.Scene:
                // Scenes and manifests are already complete after Prepare, so the same object is
                // handed on.
                return (SceneData)prepared;
            case AssetKind.Manifest:
                return (AssetBundleManifest)prepared;
            case AssetKind.Shader:
                // Trimmed because the entry is plain text: a line break after the shader name
                // would otherwise become part of the name looked up.
                return Shader.Find(((string)prepared).Trim());
            case AssetKind.Material:
                return MakeMaterial(bundle, entry, (MaterialData)prepared);
            default:
                return null;
        }
    }

    /// <summary>
    /// Starts from the shader's material and applies only the properties the data lists. One
    /// missing texture abandons the whole material, so the caller gets null and not a half-textured
    /// result.
    /// </summary>
    private static object? MakeMaterial(AssetBundle bundle, AssetBundleEntry entry, MaterialData data)
    {
        var material = new Material(Shader.Find(data.shader)) { name = entry.name };
        // Without a value in the data, the material keeps the queue it was created with.
        if (data.renderQueue is { } queue)
        {
            material.renderQueue = queue;
        }

        foreach (var (property, c) in data.colors)
        {
            // Missing red, green or blue counts as 0 and missing alpha as 1, so [1, 0.5] becomes
            // (1, 0.5, 0, 1), an opaque colour.
            material.SetColor(property, new Color(c.ElementAtOrDefault(0), c.ElementAtOrDefault(1), c.ElementAtOrDefault(2), c.Length > 3 ? c[3] : 1f));
        }

        foreach (var (property, value) in data.floats)
        {
            material.SetFloat(property, value);
        }

        foreach (var (property, textureName) in data.textures)
        {
            if (bundle.LoadAsset<Texture2D>(textureName) is not { } texture)
            {
                return Missing(bundle, entry, textureName);
            }

            material.SetTexture(property, texture);
        }

        foreach (var (property, scale) in data.textureScales)
        {
            // Missing components count as 0, so both numbers have to be given to scale both axes.
            material.SetTextureScale(property, new Vector2(scale.ElementAtOrDefault(0), scale.ElementAtOrDefault(1)));
        }

        return material;
    }

    /// <summary>
    /// Returns null after logging so that callers can pass its result straight on as their own. An
    /// atlas is reported with the word sprite too.
    /// </summary>
    private static object? Missing(AssetBundle bundle, AssetBundleEntry entry, string texture)
    {
        Debug.LogError($"The {(entry.kind == AssetKind.Material ? "material" : "sprite")} data '{entry.name}' of bundle '{bundle.path}' names the texture '{texture}', which the bundle does not hold.");
        return null;
    }

    /// <summary>
    /// An array counts only with its exact length; a rect of three numbers is treated as absent,
    /// not refused. The defaults are the whole texture, a centred pivot and no border. The name is
    /// a parameter because a single sprite is named after its entry and an atlas sprite after its
    /// own data.
    /// </summary>
    private static Sprite MakeSprite(Texture2D texture, SpriteData data, string name)
    {
        var rect = data.rect is { Length: 4 } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.width, texture.height);
        var pivot = data.pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = data.border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        var sprite = Sprite.Create(texture, rect, pivot, data.pixelsPerUnit, border);
        sprite.name = name;
        return sprite;
    }
}
