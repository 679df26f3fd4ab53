namespace Fabrilo.Engine.Tests;

/// <summary>The engine is one per process: tests that run frames share this collection and never run in parallel.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
