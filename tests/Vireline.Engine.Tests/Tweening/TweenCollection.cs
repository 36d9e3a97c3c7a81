namespace Vireline.Engine.Tests.Tweening;

/// <summary>Tests that use the shared tween manager run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TweenCollection
{
    public const string Name = "Tweens";
}
