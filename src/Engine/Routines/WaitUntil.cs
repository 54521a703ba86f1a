namespace PedalSprint.Engine.Routines;

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitCondition
{
    public override bool keepWaiting => !condition();
}
