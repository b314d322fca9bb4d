using System.Numerics;
using Raylib_cs;
using EngineMaterial = Engine.Material;

namespace Desktop.Rendering;

/// <summary>
/// One compiled GLSL program and the locations of its uniforms, looked up once a name. Applying
/// a material hands it the shader globals and then the material's own floats and vectors (the
/// material wins), each to the uniform of the same name where the program has one.
/// </summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    private readonly int uvTransform;
    private readonly int texelSize;
    private readonly int time;
    private readonly int diffuse;
    private readonly int fogMode;
    private readonly int fogColour;
    private readonly int fogParameters;

    private ShaderProgram(Shader shader, string? secondTexture)
    {
        Shader = shader;
        SecondTexture = secondTexture;
        uvTransform = Raylib.GetShaderLocation(shader, "uvTransform");
        texelSize = Raylib.GetShaderLocation(shader, "_MainTex_TexelSize");
        time = Raylib.GetShaderLocation(shader, "_Time");
        diffuse = Raylib.GetShaderLocation(shader, "colDiffuse");
        fogMode = Raylib.GetShaderLocation(shader, "_FogMode");
        fogColour = Raylib.GetShaderLocation(shader, "_FogColor");
        fogParameters = Raylib.GetShaderLocation(shader, "_FogParams");
        SecondTextureLocation = Raylib.GetShaderLocation(shader, "texture1");
    }

    public Shader Shader { get; }

    /// <summary>The material property texture1 samples, or null when the program reads one texture.</summary>
    public string? SecondTexture { get; }

    public int SecondTextureLocation { get; }

    /// <summary>The program, or null (logged) when the GL driver refuses it.</summary>
    public static ShaderProgram? Compile(string name, string fragment, string? secondTexture)
    {
        var shader = Raylib.LoadShaderFromMemory(GlslSources.Vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            Engine.Debug.LogWarning($"The shader '{name}' did not compile; it draws as the default.");
            return null;
        }

        return new ShaderProgram(shader, secondTexture);
    }

    /// <summary>
    /// Sets every uniform the material and the globals give values for. The texture transform
    /// is the material's main one, or none for screen meshes, whose coordinates the CPU moved.
    /// </summary>
    public void Apply(EngineMaterial material, Texture2D mainTexture, bool textureTransform, bool whiteDiffuse)
    {
        foreach (var (name, value) in Engine.Shader.globalFloats)
        {
            SetFloat(name, value);
        }

        foreach (var (name, value) in Engine.Shader.globalVectors)
        {
            SetVector(name, value);
        }

        foreach (var (name, value) in material.floatValues)
        {
            SetFloat(name, value);
        }

        foreach (var (name, value) in material.vectorValues)
        {
            SetVector(name, value);
        }

        var transform = textureTransform
            ? new Vector4(material.mainTextureScale, material.mainTextureOffset.X, material.mainTextureOffset.Y)
            : new Vector4(1f, 1f, 0f, 0f);
        Raylib.SetShaderValue(Shader, uvTransform, transform, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, texelSize, new Vector4(1f / mainTexture.Width, 1f / mainTexture.Height, mainTexture.Width, mainTexture.Height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, time, Engine.Time.time, ShaderUniformDataType.Float);
        // Fog belongs to what a camera sees: screen meshes and blits are never fogged.
        var fog = textureTransform && Engine.RenderSettings.fog ? (int)Engine.RenderSettings.fogMode : 0;
        Raylib.SetShaderValue(Shader, fogMode, fog, ShaderUniformDataType.Int);
        if (fog != 0)
        {
            var c = Engine.RenderSettings.fogColor;
            Raylib.SetShaderValue(Shader, fogColour, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, fogParameters, new Vector4(Engine.RenderSettings.fogDensity, Engine.RenderSettings.fogStartDistance, Engine.RenderSettings.fogEndDistance, 0f), ShaderUniformDataType.Vec4);
        }

        if (whiteDiffuse)
        {
            // The batch path leaves colDiffuse to the program; the tint is already in the vertex colours.
            Raylib.SetShaderValue(Shader, diffuse, Vector4.One, ShaderUniformDataType.Vec4);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);

    private void SetFloat(string name, float value)
    {
        var location = Location(name);
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
        }
    }

    private void SetVector(string name, Vector4 value)
    {
        var location = Location(name);
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
        }
    }

    private int Location(string name)
    {
        if (!locations.TryGetValue(name, out var location))
        {
            location = Raylib.GetShaderLocation(Shader, name);
            locations.Add(name, location);
        }

        return location;
    }
}
