using BenchmarkDotNet.Attributes;
using Engine;
using Ostrel;

namespace Bench;

/// <summary>
/// One framework message through the facade: to a registered command (a fresh command object
/// per message, as the framework runs commands) and to three listening views (looked up under
/// the registry lock, called after it). Time and bytes allocated per message.
/// </summary>
[MemoryDiagnoser]
public class MessageDispatchBenchmark
{
    private const string ToCommand = "BenchCommand";
    private const string ToViews = "BenchViews";

    private AppFacade facade = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        facade = AppFacade.Instance;
        facade.RegisterCommand(ToCommand, typeof(ControllerCommand));
        var host = new SceneObject("Views");
        for (var i = 0; i < 3; i++)
        {
            facade.RegisterViewCommand(host.AddComponent<CountingView>(), [ToViews, "Other" + i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void Command() => facade.SendMessageCommand(ToCommand, null);

    [Benchmark]
    public void Views() => facade.SendMessageCommand(ToViews, null);

    public sealed class CountingView : View
    {
        public int Count { get; private set; }

        public override void OnMessage(IMessage message) => Count++;
    }
}
