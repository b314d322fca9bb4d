using System.Numerics;

namespace Engine;

/// <summary>
/// A named shader. The drawing itself is the backend's (see <see cref="BuiltInShaders"/>); what
/// the host reads and writes are the shader's name, the global properties that every material
/// sees, and property ids: a number a name, fixed for the run, for the hot paths.
/// </summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> GlobalFloats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Vector4> GlobalVectors = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = [];

    private Shader(string name) => this.name = name;

    public override string name { get; set; }

    /// <summary>The blend mode new materials of this shader start with.</summary>
    public MaterialBlend blend => BuiltInShaders.BlendOf(name);

    /// <summary>The render queue new materials of this shader start with.</summary>
    public int renderQueue => BuiltInShaders.QueueOf(name);

    /// <summary>The id of a property name: the same number for the same name all run long.</summary>
    public static int PropertyId(string name)
    {
        lock (PropertyIds)
        {
            if (!PropertyIds.TryGetValue(name, out var id))
            {
                id = PropertyNames.Count;
                PropertyNames.Add(name);
                PropertyIds.Add(name, id);
            }

            return id;
        }
    }

    /// <summary>The name behind a property id.</summary>
    public static string PropertyName(int id)
    {
        lock (PropertyIds)
        {
            if ((uint)id >= (uint)PropertyNames.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(id), id, "no shader property has this id");
            }

            return PropertyNames[id];
        }
    }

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

    internal static Dictionary<string, float> globalFloats => GlobalFloats;

    internal static Dictionary<string, Vector4> globalVectors => GlobalVectors;

    /// <summary>Forgets every global property, so each test starts from a clean state.</summary>
    public static void ResetGlobals()
    {
        GlobalFloats.Clear();
        GlobalVectors.Clear();
    }
}
