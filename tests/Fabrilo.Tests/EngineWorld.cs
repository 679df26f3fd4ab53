namespace Fabrilo.Tests;

/// <summary>Tests that build nodes or run frames share the one engine world of the process and run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineWorld
{
    public const string Name = "Engine world";
}
