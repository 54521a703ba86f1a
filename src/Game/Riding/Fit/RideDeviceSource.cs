namespace PedalSprint.Game.Riding.Fit;

/// <summary>How a sensor was reached; the values are FIT's source types.</summary>
public enum RideDeviceSource : byte
{
    AntPlus = 1,
    BluetoothLowEnergy = 3,
    /// <summary>Figures the host app passed on.</summary>
    Local = 5,
}
