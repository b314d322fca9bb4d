namespace Boot.Tests;

/// <summary>The start-up tests share process-wide state (the engine world, the facade), so they run one at a time.</summary>
[CollectionDefinition(BootWorld.Collection, DisableParallelization = true)]
public sealed class BootCollection;
