namespace ContentBuilder;

/// <summary>What a build wrote (paths relative to the output folder, "/" separated) and what it warned about.</summary>
public sealed class BuildReport
{
    public List<string> files { get; } = [];

    public List<string> warnings { get; } = [];
}
