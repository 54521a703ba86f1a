namespace PedalSprint.Rooms.Tests.Server;

/// <summary>
/// The churn runs with no other test beside it: its thousands of sockets would crowd the others' servers, and their
/// work would slow the server its watchdog times.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChurnCollection
{
    public const string Name = "Connection churn";
}
