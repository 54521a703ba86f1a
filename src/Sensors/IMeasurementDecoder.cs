namespace PedalSprint.Sensors;

/// <summary>Reads one measurement a sensor sent; some need the ones before it to tell a rate.</summary>
public interface IMeasurementDecoder
{
    /// <summary>The figures in <paramref name="value"/>; a measurement too short for what its flags announce gives what came before the gap.</summary>
    BikeData Decode(ReadOnlySpan<byte> value, DateTime now);
}
