namespace PedalSprint.Engine.Routines;

/// <summary>Where in the frame a waiting routine resumes.</summary>
internal enum RoutinePhase
{
    AfterUpdate,
    EndOfFrame,
}
