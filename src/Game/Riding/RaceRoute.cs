using PedalSprint.Engine.Core;

namespace PedalSprint.Game.Riding;

/// <summary>The sprint route of the scene, which every rider's steering point follows.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class RaceRoute : Behaviour
{
    public RoutePath? path;

    public static RaceRoute? instance => InstanceOf<RaceRoute>();

    protected override void Awake() => RegisterInstance<RaceRoute>();
}
#pragma warning restore IDE1006
