namespace Orvane.Platform.Tests;

/// <summary>Tests that start the engine or change the search path never run in parallel.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
