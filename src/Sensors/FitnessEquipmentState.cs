namespace PedalSprint.Sensors;

/// <summary>What a smart trainer says of itself in its data pages.</summary>
public enum FitnessEquipmentState
{
    /// <summary>Nothing heard yet, or the trainer was lost.</summary>
    Unknown,
    /// <summary>Asleep or off: it takes no resistance.</summary>
    Asleep,
    /// <summary>Awake and waiting for a rider (and, after a restart, for its settings).</summary>
    Ready,
    InUse,
    /// <summary>The rider stopped: finished or paused.</summary>
    Paused,
}
