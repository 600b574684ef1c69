namespace AotDll.Tests;

/// <summary>The engine and the shell's statics are process-wide: tests that use them never run in parallel.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
