using PedalSprint.Engine.Core;
using PedalSprint.Rooms.Client;

namespace PedalSprint.Game.Online;

/// <summary>
/// Links a game object to its networked handle in the room: who owns it, the owner's player properties,
/// and the state stream of the object's observers.
/// </summary>
public sealed class NetworkedView : Behaviour
{
    private readonly List<IStreamObserver> _observers = new();

    /// <summary>The room's handle; null until the room client binds it.</summary>
    public NetworkedObject? handle { get; private set; }

    /// <summary>True when this client created the object and so writes its state.</summary>
    public bool isMine => handle?.IsMine ?? false;

    /// <summary>Attaches the handle and routes its state records to the object's observers.</summary>
    public void Bind(NetworkedObject networkedObject)
    {
        handle = networkedObject;
        networkedObject.Tag = this;
        _observers.Clear();
        gameObject.GetComponents(_observers);
        networkedObject.Writer = Serialize;
        networkedObject.Reader = Serialize;
    }

    /// <summary>An int property of the owner's room player, or <paramref name="fallback"/> when it is absent.</summary>
    public int GetOwnerInt(string key, int fallback) =>
        handle is null ? fallback : Socket.GetPlayerPropertyInt(handle.OwnerActor, key, fallback);

    protected override void OnDestroy()
    {
        if (handle is not null)
        {
            handle.Writer = null;
            handle.Reader = null;
            handle.Tag = null;
        }
    }

    private void Serialize(RoomStream stream)
    {
        if (IsDestroying)
        {
            return;
        }
        foreach (var observer in _observers)
        {
            observer.OnSerializeView(stream);
        }
    }
}
