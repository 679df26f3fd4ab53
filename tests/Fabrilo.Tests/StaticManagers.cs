namespace Fabrilo.Tests;

/// <summary>Tests that touch the process-wide managers (event bus, panel manager, template registry) run one at a time, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticManagers
{
    public const string Name = "Static managers";
}
