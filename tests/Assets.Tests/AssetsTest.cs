using Engine;
using TestSupport;

namespace Assets.Tests;

/// <summary>Base of the asset tests: frames of 1/50 s; the world's reset afterwards closes every bundle.</summary>
public abstract class AssetsTest : TestWorld
{
    protected AssetsTest()
        : base("assets-tests-", frameSeconds: 0.02) =>
        ComponentRegistry.RegisterAssembly(typeof(Ostrel.ResourceManager).Assembly);
}
