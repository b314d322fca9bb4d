using System.Runtime.CompilerServices;
using NetBase;
using Ostrel;

namespace Net.Tests;

/// <summary>The transport's log lines go to the engine log, where the tests capture them, as in the host.</summary>
internal static class NetLogSetup
{
    [ModuleInitializer]
    internal static void Route() => NetLog.Sink = EngineNetLog.Instance;
}
