namespace PedalSprint.Game.Riding.Fit;

/// <summary>One data message as read: its global message number and the fields that held a value, by field number.</summary>
public sealed class FitMessage
{
    private readonly Dictionary<byte, double> _numbers = new();
    private readonly Dictionary<byte, string> _texts = new();

    public FitMessage(ushort global) => Global = global;

    public ushort Global { get; }

    /// <summary>The field's raw value (the first element of an array), before scale and offset; null when absent or "no value".</summary>
    public double? Number(byte field) => _numbers.TryGetValue(field, out var v) ? v : null;

    public string? Text(byte field) => _texts.TryGetValue(field, out var v) ? v : null;

    internal void Set(byte field, double value) => _numbers[field] = value;

    internal void Set(byte field, string value) => _texts[field] = value;
}
