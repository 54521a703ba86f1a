namespace PedalSprint.Game.Riding.Fit;

/// <summary>
/// One lap of a ride (a practice round, or the whole race): where it starts in the ride (seconds and metres since GO),
/// how long and how far it goes, its top speed (km/h) and the calories burnt in it.
/// </summary>
public readonly record struct RideLap(double Start, double Time, float StartDistance, float Distance, float MaxSpeed, float Calories)
{
    public double End => Start + Time;
}
