using System.Numerics;

namespace Engine;

/// <summary>
/// A named shader. The drawing itself is the backend's; what the host reads and writes are the
/// shader's name and the global properties that every material sees.
/// </summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> GlobalFloats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Vector4> GlobalVectors = new(StringComparer.Ordinal);

    private Shader(string name) => this.name = name;

    public override string name { get; set; }

    /// <summary>The built-in shader for unlit drawing with vertex colours and one texture.</summary>
    public static Shader Default { get; } = Find("Unlit/VertexColor");

    /// <summary>The shader of that name; one object a name, so materials can compare shaders.</summary>
    public static Shader Find(string name)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(name, out var shader))
            {
                shader = new Shader(name);
                Known.Add(name, shader);
            }

            return shader;
        }
    }

    public static void SetGlobalFloat(string name, float value) => GlobalFloats[name] = value;

    public static float GetGlobalFloat(string name) => GlobalFloats.GetValueOrDefault(name);

    public static void SetGlobalVector(string name, Vector4 value) => GlobalVectors[name] = value;

    public static Vector4 GetGlobalVector(string name) => GlobalVectors.GetValueOrDefault(name);

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, new Vector4(value.r, value.g, value.b, value.a));

    public static Color GetGlobalColor(string name)
    {
        var v = GetGlobalVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Forgets every global property, so each test starts from a clean state.</summary>
    public static void ResetGlobals()
    {
        GlobalFloats.Clear();
        GlobalVectors.Clear();
    }
}
