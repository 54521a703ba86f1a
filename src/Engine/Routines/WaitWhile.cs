namespace PedalSprint.Engine.Routines;

/// <summary>Waits while the condition holds; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitCondition
{
    public override bool keepWaiting => condition();
}
