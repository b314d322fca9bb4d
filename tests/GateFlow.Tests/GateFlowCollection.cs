namespace GateFlow.Tests;

/// <summary>The world is process-wide (engine, facade, constants): its tests run one at a time.</summary>
[CollectionDefinition(GateFlowWorld.Collection, DisableParallelization = true)]
public sealed class GateFlowCollection;
