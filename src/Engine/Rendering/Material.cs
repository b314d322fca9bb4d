/*
 * Keeps a shader's inputs in five dictionaries keyed by property name: floats, vectors, textures,
 * and the offset and scale of each texture. Typed setters and getters all end in these
 * dictionaries: colours go through the vectors, integers through the floats, and the overloads
 * taking an id first turn it into a name with Shader.PropertyName. Reading a name that was never
 * set gives a neutral default instead of throwing. Engine code can reach the dictionaries
 * themselves through the internal properties, while other callers work one property at a time or
 * copy a whole set from another material.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A shader with its property values, blend mode and queue. <see cref="color"/> is the property
/// "_Color" and <see cref="mainTexture"/> the property "_MainTex"; the desktop backend hands every
/// other property to the shader's uniform of the same name. Properties are set by name or by
/// <see cref="Shader.PropertyId"/>.
/// </summary>
public sealed class Material : Object
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    /// <summary>
    /// Names compare ordinally, so "_Color" and "_color" are two properties. Each kind has its own
    /// dictionary, so one name can hold a float and a vector at once.
    /// </summary>
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> textureOffsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> textureScales = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        this.shader = shader;
        name = shader.name;
        // Blend and queue are taken from the shader only here; assigning another shader later
        // leaves both as they are.
        blend = shader.blend;
        renderQueue = shader.renderQueue;
        // Without this entry the colour would read as a zero vector, which is transparent black.
        color = Color.white;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        blend = source.blend;
        // New dictionaries keep later property changes on either material from showing in the
        // other. The textures in them are shared references, not copies.
        floats = new Dictionary<string, float>(source.floats, StringComparer.Ordinal);
        vectors = new Dictionary<string, Vector4>(source.vectors, StringComparer.Ordinal);
        textures = new Dictionary<string, Texture?>(source.textures, StringComparer.Ordinal);
        textureOffsets = new Dictionary<string, Vector2>(source.textureOffsets, StringComparer.Ordinal);
        textureScales = new Dictionary<string, Vector2>(source.textureScales, StringComparer.Ordinal);
    }

    public override string name { get; set; }

    public Shader shader { get; set; }

    /// <summary>Drawing order among transparent objects; lower draws first.</summary>
    public int renderQueue { get; set; }

    public MaterialBlend blend { get; set; }

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>
    /// Looks at keys, not values: a texture set to null still counts, while a name with only an
    /// offset or scale does not.
    /// </summary>
    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    /// <summary>
    /// Stored as a float, so whole numbers are exact only up to 16,777,216 in size; 16,777,217
    /// reads back as 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>
    /// The cast drops the fraction towards zero: a stored 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.r, value.g, value.b, value.a));

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetTextureOffset(string name, Vector2 value) => textureOffsets[name] = value;

    public Vector2 GetTextureOffset(string name) => textureOffsets.GetValueOrDefault(name);

    public void SetTextureScale(string name, Vector2 value) => textureScales[name] = value;

    /// <summary>
    /// An unset scale must be one, not the zero a plain default would give, since zero would
    /// squeeze the texture coordinates to a single point.
    /// </summary>
    public Vector2 GetTextureScale(string name) => textureScales.TryGetValue(name, out var scale) ? scale : Vector2.One;

    public bool HasProperty(int id) => HasProperty(Shader.PropertyName(id));

    public void SetFloat(int id, float value) => SetFloat(Shader.PropertyName(id), value);

    public float GetFloat(int id) => GetFloat(Shader.PropertyName(id));

    public void SetVector(int id, Vector4 value) => SetVector(Shader.PropertyName(id), value);

    public Vector4 GetVector(int id) => GetVector(Shader.PropertyName(id));

    public void SetColor(int id, Color value) => SetColor(Shader.PropertyName(id), value);

    public Color GetColor(int id) => GetColor(Shader.PropertyName(id));

    public void SetTexture(int id, Texture? value) => SetTexture(Shader.PropertyName(id), value);

    public Texture? GetTexture(int id) => GetTexture(Shader.PropertyName(id));

    /// <summary>
    /// This is the live dictionary, not a copy: writing to it changes the material.
    /// </summary>
    internal Dictionary<string, float> floatValues => floats;

    internal Dictionary<string, Vector4> vectorValues => vectors;

    internal Dictionary<string, Texture?> textureValues => textures;

    internal Dictionary<string, Vector2> textureOffsetValues => textureOffsets;

    internal Dictionary<string, Vector2> textureScaleValues => textureScales;

    /// <summary>
    /// Replaces the whole property set, so a property the source lacks is gone afterwards. Name,
    /// shader, blend and queue stay as they were.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        CopyInto(source.floats, floats);
        CopyInto(source.vectors, vectors);
        CopyInto(source.textures, textures);
        CopyInto(source.textureOffsets, textureOffsets);
        CopyInto(source.textureScales, textureScales);
    }

    private static void CopyInto<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        // Refilling the same dictionary keeps references handed out by the internal properties
        // valid.
        to.Clear();
        foreach (var (key, value) in from)
        {
            to[key] = value;
        }
    }
}
