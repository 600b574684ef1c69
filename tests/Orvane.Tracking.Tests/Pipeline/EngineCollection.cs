namespace Orvane.Tracking.Tests.Pipeline;

// the engine is one per process: its tests run one at a time
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
