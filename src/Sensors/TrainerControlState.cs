namespace PedalSprint.Sensors;

/// <summary>Where the game stands with a trainer's resistance.</summary>
public enum TrainerControlState
{
    /// <summary>No trainer that takes control is connected (or none has been asked yet).</summary>
    None,
    /// <summary>The game sets the resistance.</summary>
    InControl,
    /// <summary>The trainer refused, stopped answering or took control back: it is ridden as a plain sensor.</summary>
    Refused,
    /// <summary>The game gave control back at the end of the ride.</summary>
    Released,
}
