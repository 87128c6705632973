namespace Morva.Tests;

/// <summary>Tests that use the process-wide engine or resolver run one after another.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
