using EngineShader = Engine.Shader;

namespace Desktop.Rendering;

/// <summary>
/// The compiled program of each shader and pass, built on first use. Shaders whose passes share
/// a fragment stage share one program; a shader whose program does not compile draws with the
/// default one.
/// </summary>
internal sealed class ShaderProgramCache : IDisposable
{
    private readonly Dictionary<(EngineShader shader, int pass), ShaderProgram> byShader = [];
    private readonly Dictionary<string, ShaderProgram?> bySource = new(StringComparer.Ordinal);
    private readonly ShaderProgram? fallback;

    public ShaderProgramCache()
    {
        fallback = Compile(EngineShader.Default, 0);
        DefaultProgram = fallback;
    }

    /// <summary>The program of <see cref="EngineShader.Default"/>; null when even it failed to compile.</summary>
    public ShaderProgram? DefaultProgram { get; }

    public ShaderProgram? Get(EngineShader shader, int pass)
    {
        if (byShader.TryGetValue((shader, pass), out var program))
        {
            return program;
        }

        program = Compile(shader, pass) ?? fallback;
        if (program is not null)
        {
            byShader.Add((shader, pass), program);
        }

        return program;
    }

    public void Dispose()
    {
        foreach (var program in bySource.Values)
        {
            program?.Dispose();
        }
    }

    private ShaderProgram? Compile(EngineShader shader, int pass)
    {
        var (fragment, second) = GlslSources.Fragment(shader.name, pass);
        if (!bySource.TryGetValue(fragment, out var program))
        {
            program = ShaderProgram.Compile(shader.name, fragment, second);
            bySource.Add(fragment, program);
        }

        return program;
    }
}
