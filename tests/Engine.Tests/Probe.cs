using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Tests;

/// <summary>Writes every life step it receives to <see cref="Log"/> as "step name".</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Log = new();

    /// <summary>Runs inside Update, after the step is logged.</summary>
    public Action? OnUpdate { get; set; }

    protected override void Awake() => Log.Add($"awake {name}");

    protected override void OnEnable() => Log.Add($"enable {name}");

    protected override void Start() => Log.Add($"start {name}");

    protected override void Update()
    {
        Log.Add($"update {name}");
        OnUpdate?.Invoke();
    }

    protected override void LateUpdate() => Log.Add($"late {name}");

    protected override void OnDisable() => Log.Add($"disable {name}");

    protected override void OnDestroy() => Log.Add($"destroy {name}");

    /// <summary>The log from here on: clears it.</summary>
    public static List<string> Take()
    {
        var taken = new List<string>(Log);
        Log.Clear();
        return taken;
    }
}
