namespace Lua.Tests.ScriptApi;

/// <summary>Tests of the script manager and its functions share the process-wide engine world and map, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptWorldCollection
{
    public const string Name = "script world";
}
