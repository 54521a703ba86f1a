namespace PedalSprint.Engine.Core;

/// <summary>The life steps of a behaviour, in the order they can happen.</summary>
internal enum LifeStep
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
}
