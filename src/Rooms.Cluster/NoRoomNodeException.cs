namespace PedalSprint.Rooms.Cluster;

/// <summary>No live node has reported yet, so a room has nowhere to go.</summary>
[GenerateSerializer, Alias("PedalSprint.Rooms.Cluster.NoRoomNodeException")]
public sealed class NoRoomNodeException : Exception
{
    /// <summary>Creates the exception with its standard message.</summary>
    public NoRoomNodeException()
        : base("no room node is live in the cluster")
    {
    }

    /// <summary>Creates the exception with a message.</summary>
    public NoRoomNodeException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and its cause.</summary>
    public NoRoomNodeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
