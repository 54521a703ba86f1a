namespace PedalSprint.Engine.Core;

/// <summary>
/// Where a behaviour's passes run among the others of the frame: lower first, 0 by default; behaviours of equal
/// order run in wake order. A camera that follows what moves in the second pass runs after it this way.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DefaultExecutionOrderAttribute(int order) : Attribute
{
    public int order { get; } = order;
}
