namespace PedalSprint.Engine.Routines;

/// <summary>Resumes after this frame's second pass and render, before destruction.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
