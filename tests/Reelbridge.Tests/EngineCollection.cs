namespace Reelbridge.Tests;

/// <summary>The engine is process-wide: tests that run it never run in parallel.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
