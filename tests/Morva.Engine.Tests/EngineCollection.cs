namespace Morva.Engine.Tests;

/// <summary>Tests that use the process-wide engine run one after another.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
