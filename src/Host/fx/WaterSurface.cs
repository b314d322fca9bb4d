using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// A flat square of water on its object: the mesh, a rippled colour texture and a normal
/// texture made here, drawn with the water shader. Scene data cannot carry meshes or
/// textures, so the surface builds its own; <see cref="water_cast"/> beside it animates it.
/// </summary>
public sealed class WaterSurface : SceneBehaviour
{
    private const int TextureSize = 64;

    public float size = 100f;

    /// <summary>How often the colour texture repeats across the square.</summary>
    public float tiles = 10f;

    /// <summary>The normal map's repeats per colour tile; its scroll is what <see cref="water_cast"/> moves.</summary>
    public float normalTiles = 2f;

    public Color deep = new(0.05f, 0.2f, 0.38f, 1f);

    public Color crest = new(0.35f, 0.6f, 0.8f, 1f);

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        filter.sharedMesh = Square(size * 0.5f, tiles);
        var material = new Material(Shader.Find(BuiltInShaders.Water)) { name = "Water", mainTexture = Waves() };
        material.SetTexture("_NormalTex", Ripples());
        material.SetVector("_NOR_ST", new Vector4(normalTiles, normalTiles, 0f, 0f));
        material.SetFloat("_intensity", 0f);
        renderer.sharedMaterial = material;
    }

    private static Mesh Square(float half, float tiles)
    {
        var mesh = new Mesh("WaterSurface");
        mesh.SetVertices([new(-half, 0f, -half), new(half, 0f, -half), new(half, 0f, half), new(-half, 0f, half)]);
        mesh.SetUVs([new(0f, 0f), new(tiles, 0f), new(tiles, tiles), new(0f, tiles)]);
        mesh.SetColors([Color.white, Color.white, Color.white, Color.white]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2]);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Bands of crest colour crossing at an angle, so that a ripple's shift shows.</summary>
    private Texture2D Waves()
    {
        var texture = new Texture2D(TextureSize, TextureSize) { name = "WaterWaves" };
        for (var y = 0; y < TextureSize; y++)
        {
            for (var x = 0; x < TextureSize; x++)
            {
                var u = x * MathF.Tau / TextureSize;
                var v = y * MathF.Tau / TextureSize;
                var wave = MathF.Pow((MathF.Sin(u + (2f * v)) * 0.5f) + 0.5f, 6f) + (0.35f * MathF.Pow((MathF.Sin((3f * u) - v) * 0.5f) + 0.5f, 8f));
                texture.SetPixel(x, y, Color.Lerp(deep, crest, Math.Clamp(wave, 0f, 1f)));
            }
        }

        return texture;
    }

    /// <summary>Directions in red and green around 0.5, from two crossing sine swells.</summary>
    private static Texture2D Ripples()
    {
        var texture = new Texture2D(TextureSize, TextureSize) { name = "WaterRipples" };
        for (var y = 0; y < TextureSize; y++)
        {
            for (var x = 0; x < TextureSize; x++)
            {
                var u = x * MathF.Tau / TextureSize;
                var v = y * MathF.Tau / TextureSize;
                var dx = MathF.Cos(u) * MathF.Cos(2f * v);
                var dy = MathF.Sin(2f * u) * MathF.Cos(v);
                texture.SetPixel(x, y, new Color((dx * 0.5f) + 0.5f, (dy * 0.5f) + 0.5f, 1f, 1f));
            }
        }

        return texture;
    }
}
