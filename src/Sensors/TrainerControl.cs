namespace PedalSprint.Sensors;

/// <summary>
/// What the game wants of a trainer's resistance, and how far the trainer goes along. The game sets it from its
/// thread; the sensor's own task takes it and talks to the trainer.
/// </summary>
public sealed class TrainerControl
{
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _changed = new(0, 1);
    private TrainerSimulation? _wanted;
    private int? _power;
    private bool _release;
    private TrainerControlState _state;
    private FitnessEquipmentState _equipment;

    public TrainerControlState State
    {
        get { lock (_gate) { return _state; } }
    }

    /// <summary>The trainer's own word on its state, where it gives one (ANT+ FE-C does).</summary>
    public FitnessEquipmentState Equipment
    {
        get { lock (_gate) { return _equipment; } }
    }

    /// <summary>Rides with these figures from now on (taking control first where the game does not have it).</summary>
    public void Simulate(TrainerSimulation simulation)
    {
        lock (_gate)
        {
            if (_wanted == simulation && !_release)
            {
                return;
            }
            (_wanted, _power, _release) = (simulation, null, false);
        }
        Signal();
    }

    /// <summary>Holds <paramref name="watts"/> whatever the cadence (the trainer's own target-power mode) from now on.</summary>
    public void HoldPower(int watts)
    {
        lock (_gate)
        {
            if (_power == watts && !_release)
            {
                return;
            }
            (_wanted, _power, _release) = (null, watts, false);
        }
        Signal();
    }

    /// <summary>Gives control back: the ride is over.</summary>
    public void Release()
    {
        lock (_gate)
        {
            if (_release)
            {
                return;
            }
            (_wanted, _power, _release) = (null, null, true);
        }
        Signal();
    }

    /// <summary>Wakes the sensor's task to look again, when the trainer said it needs something.</summary>
    internal void Nudge() => Signal();

    /// <summary>Gives control back and waits, up to <paramref name="timeout"/>, until the trainer has it: the game is going.</summary>
    internal void ReleaseAndWait(TimeSpan timeout)
    {
        if (State != TrainerControlState.InControl)
        {
            return;
        }
        Release();
        var deadline = DateTime.UtcNow + timeout;
        while (State == TrainerControlState.InControl && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
    }

    internal (TrainerSimulation? Simulation, int? Power, bool Release) Wanted
    {
        get { lock (_gate) { return (_wanted, _power, _release); } }
    }

    internal void SetState(TrainerControlState state)
    {
        lock (_gate)
        {
            _state = state;
        }
    }

    internal void SetEquipment(FitnessEquipmentState equipment)
    {
        lock (_gate)
        {
            _equipment = equipment;
        }
    }

    /// <summary>Waits for the game to want something else, or for <paramref name="timeout"/>.</summary>
    internal async Task WaitForChangeAsync(TimeSpan timeout, CancellationToken stop) => await _changed.WaitAsync(timeout, stop).ConfigureAwait(false);

    private void Signal()
    {
        try
        {
            _changed.Release();
        }
        catch (SemaphoreFullException)
        {
            // a change is already waiting to be taken
        }
    }
}
