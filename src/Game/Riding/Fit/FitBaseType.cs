namespace PedalSprint.Game.Riding.Fit;

/// <summary>The FIT base types this game writes; the value is the type's number on the wire.</summary>
public enum FitBaseType : byte
{
    Enum = 0x00,
    UInt8 = 0x02,
    String = 0x07,
    UInt16 = 0x84,
    UInt32 = 0x86,
    UInt16z = 0x8B,
    UInt32z = 0x8C,
}
