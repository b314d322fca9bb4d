namespace Engine.Tests.Rendering;

/// <summary>
/// Input, the screen, the world and the render pass's lists are process-wide; the tests that
/// drive them run in this collection, alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStateCollection
{
    public const string Name = "Render and input shared state";
}
