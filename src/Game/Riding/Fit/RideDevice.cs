namespace PedalSprint.Game.Riding.Fit;

/// <summary>A sensor that gave the ride data, as the file's device list names it: how it was reached, what it measures and its number.</summary>
/// <param name="Source">How the game reached it.</param>
/// <param name="Kind">What it measures.</param>
/// <param name="DeviceNumber">Its ANT+ device number, when known.</param>
public readonly record struct RideDevice(RideDeviceSource Source, RideDeviceKind Kind, ushort? DeviceNumber = null);
