namespace Engine.Tests.Input;

/// <summary>Input and Screen are process-wide; tests that drive them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InputCollection
{
    public const string Name = "Input and screen";
}
