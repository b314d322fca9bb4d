namespace Desktop.Tests;

/// <summary>
/// Tests that open windows run one at a time: each starts its own xvfb-run, and concurrent ones
/// can pick the same display number and pull it from each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Windows";
}
