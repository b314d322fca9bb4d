using TestSupport;

namespace Engine.Tests;

/// <summary>Base of tests that use the world; this assembly's test components are registered for scene data.</summary>
public abstract class WorldTest : TestWorld
{
    protected WorldTest()
        : base("engine-tests-")
    {
        Recorder.Calls.Clear();
        ComponentRegistry.RegisterAssembly(typeof(WorldTest).Assembly);
    }
}
