namespace PedalSprint.Rooms.Client;

/// <summary>Who receives a raised event.</summary>
public enum ReceiverGroup : byte
{
    /// <summary>Everyone in the room, the sender included.</summary>
    All = 0,
    /// <summary>Everyone in the room but the sender.</summary>
    Others = 1,
    /// <summary>The room's master client only.</summary>
    MasterClient = 2,
}
