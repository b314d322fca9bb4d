namespace Engine;

/// <summary>
/// A material entry's JSON: the shader by name, an optional render queue (the shader's when
/// absent), and named colours [r, g, b, a], floats and textures (texture entries of the same
/// bundle), with optional texture scales [x, y] by texture property.
/// </summary>
public sealed class MaterialData
{
    public string shader { get; set; } = BuiltInShaders.UnlitVertexColor;

    public int? renderQueue { get; set; }

    public Dictionary<string, float[]> colors { get; set; } = [];

    public Dictionary<string, float> floats { get; set; } = [];

    public Dictionary<string, string> textures { get; set; } = [];

    public Dictionary<string, float[]> textureScales { get; set; } = [];
}
