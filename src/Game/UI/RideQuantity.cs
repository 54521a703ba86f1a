namespace PedalSprint.Game.UI;

/// <summary>What a ride chart shows over time or distance.</summary>
public enum RideQuantity
{
    SPEED = 0,
    CADENCE = 1,
    POWER = 2,
    HEART_RATE = 3,
}
