using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Animation;

/// <summary>Named float, bool and trigger parameters that procedural animations read.</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, bool> _bools = new();
    // sized up front: a set's first entry would make its storage when a panel first pops up mid-race
    private readonly HashSet<string> _triggers = new(4);

    /// <summary>Raised for every trigger fired, so an animation can start at once.</summary>
    public event Action<string>? TriggerFired;

    public void SetFloat(string parameter, float value) => _floats[parameter] = value;

    public float GetFloat(string parameter) => _floats.GetValueOrDefault(parameter);

    public void SetBool(string parameter, bool value) => _bools[parameter] = value;

    public bool GetBool(string parameter) => _bools.GetValueOrDefault(parameter);

    public void SetTrigger(string trigger)
    {
        _triggers.Add(trigger);
        TriggerFired?.Invoke(trigger);
    }

    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);

    public bool IsTriggerSet(string trigger) => _triggers.Contains(trigger);

    /// <summary>Takes a fired trigger: true once per firing.</summary>
    public bool ConsumeTrigger(string trigger) => _triggers.Remove(trigger);
}
