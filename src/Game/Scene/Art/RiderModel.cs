namespace PedalSprint.Game.Scene.Art;

/// <summary>The three rider models a bicycle carries.</summary>
public enum RiderModel
{
    Male,
    Female,
    FemaleHijab,
}
