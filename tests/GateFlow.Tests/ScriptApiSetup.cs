using System.Runtime.CompilerServices;
using Ostrel;

namespace GateFlow.Tests;

/// <summary>Every script manager these tests make opens the host's script API, as the program's does.</summary>
internal static class ScriptApiSetup
{
    [ModuleInitializer]
    internal static void Open() => LuaManager.Api = HostScriptApi.Instance;
}
