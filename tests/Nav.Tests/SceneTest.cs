using TestSupport;

namespace Nav.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "scene";
}

/// <summary>Base of tests that build scenes: the world is process-wide, so these run one at a time.</summary>
[Collection(SceneCollection.Name)]
public abstract class SceneTest() : TestWorld("nav-scene-");
