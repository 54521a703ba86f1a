namespace PedalSprint.Sensors;

/// <summary>A sensor a search found: the id that names it again (<c>ble:AA:BB:…</c>, <c>ant:PORT:NUMBER</c>), its name, kind and signal (dBm, when known).</summary>
public sealed record FoundSensor(string Id, string Name, SensorKind Kind, int? Signal);
