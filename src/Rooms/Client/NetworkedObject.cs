namespace PedalSprint.Rooms.Client;

/// <summary>A networked object's handle: view id, owner and template; the owner streams its state.</summary>
public sealed class NetworkedObject
{
    internal NetworkedObject(int viewId, int ownerActor, string templateName, bool isMine)
    {
        ViewId = viewId;
        OwnerActor = ownerActor;
        TemplateName = templateName;
        IsMine = isMine;
    }

    /// <summary>The object's id, the same on every peer of its room.</summary>
    public int ViewId { get; }

    /// <summary>The actor number of the player who created it.</summary>
    public int OwnerActor { get; }

    /// <summary>The template it was created from.</summary>
    public string TemplateName { get; }

    /// <summary>True when this client owns it and so writes its state.</summary>
    public bool IsMine { get; }

    /// <summary>On the owner: called at the send rate to write one state record.</summary>
    public Action<RoomStream>? Writer { get; set; }

    /// <summary>On the others: called with each record that arrives, oldest first, stale ones dropped.</summary>
    public Action<RoomStream>? Reader { get; set; }

    /// <summary>Free for the game to link its own object to the handle.</summary>
    public object? Tag { get; set; }

    internal uint Sequence { get; set; }

    /// <inheritdoc/>
    public override string ToString() => $"{TemplateName} #{ViewId} of player {OwnerActor}";
}
