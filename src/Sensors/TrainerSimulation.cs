namespace PedalSprint.Sensors;

/// <summary>
/// What a smart trainer is asked to feel like: head wind in m/s, grade in percent, the tyres' rolling-resistance
/// coefficient and the air's wind-resistance coefficient (½·ρ·CdA) in kg/m; and who rides, for a trainer that
/// wants the rider's and the bike's mass.
/// </summary>
public readonly record struct TrainerSimulation(float WindSpeed, float Grade, float RollingResistance, float WindResistance, float RiderMassKg = 75f, float BikeMassKg = 8f);
