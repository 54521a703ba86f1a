namespace PedalSprint.Game.Riding.Fit;

/// <summary>One field of a FIT message definition: its number in the message, its base type and, for text, its length in bytes.</summary>
public readonly record struct FitField(byte Number, FitBaseType Type, byte Length = 0)
{
    public int Size => Type switch
    {
        FitBaseType.String => Length,
        FitBaseType.Enum or FitBaseType.UInt8 => 1,
        FitBaseType.UInt16 or FitBaseType.UInt16z => 2,
        _ => 4,
    };

    /// <summary>The largest value that is not "no value".</summary>
    public uint Max => Invalid == 0 ? uint.MaxValue >> (32 - 8 * Size) : Invalid - 1;

    /// <summary>What a reader takes for "no value" in this type.</summary>
    public uint Invalid => Type switch
    {
        FitBaseType.Enum or FitBaseType.UInt8 => 0xFF,
        FitBaseType.UInt16 => 0xFFFF,
        FitBaseType.UInt32z or FitBaseType.UInt16z => 0,
        _ => 0xFFFFFFFF,
    };
}
