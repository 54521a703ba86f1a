namespace PedalSprint.Game.Tests.Art;

/// <summary>Art tests that build objects share the process's one current world, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArtWorld
{
    public const string Name = "Art world";
}
