namespace Vireline.Game.Tests.Data;

/// <summary>Tests that read or change process-wide state (deployment settings, hooks, singletons) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Game static state";
}
