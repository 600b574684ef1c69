namespace Tracking.Tests;

/// <summary>The engine and the hub are process-wide: tests that use them never run in parallel.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
