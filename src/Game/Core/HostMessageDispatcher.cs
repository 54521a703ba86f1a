using System.Reflection;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Game.Core;

/// <summary>
/// Delivers the host app's messages (receiver name, method, one text argument) to the objects registered under
/// those names. A receiver's messages are its public methods that take one string and return nothing.
/// The host starts sending while the game loads, before most receivers exist: a message for a receiver the game
/// expects is held, in order, and delivered once it is registered. Arguments are never logged: some carry
/// credentials.
/// </summary>
public sealed class HostMessageDispatcher
{
    /// <summary>Messages held at most while their receivers are still to come; a host that floods is cut off there.</summary>
    public const int HeldLimit = 1024;

    private readonly Dictionary<string, object> _receivers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _known = new(StringComparer.Ordinal);
    private readonly List<Held> _held = new();
    private readonly List<Held> _stillHeld = new();
    private readonly List<Held> _batch = new();
    private bool _flushPosted;
    private bool _overflowLogged;

    /// <summary>The game's dispatcher: scene objects register here, the app's host reader delivers here.</summary>
    public static HostMessageDispatcher instance { get; } = new();

    /// <summary>Names a receiver the game will have, of <paramref name="type"/>, so its messages wait for it.</summary>
    public void Expect(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        _known[name] = type;
    }

    /// <summary>Registers <paramref name="receiver"/> under <paramref name="name"/>, replacing an earlier one.</summary>
    public void Register(string name, object receiver)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(receiver);
        _receivers[name] = receiver;
        _known.TryAdd(name, receiver.GetType());
        if (_held.Count > 0 && !_flushPosted)
        {
            // not from inside the receiver's own set-up: it may register before it is ready
            _flushPosted = true;
            World.Current.MainThread.Post(DeliverHeld);
        }
    }

    /// <summary>Removes <paramref name="name"/> if <paramref name="receiver"/> still holds it.</summary>
    public void Unregister(string name, object receiver)
    {
        if (_receivers.TryGetValue(name, out var current) && ReferenceEquals(current, receiver))
        {
            _receivers.Remove(name);
        }
    }

    /// <summary>Forgets every receiver, expected name and held message.</summary>
    public void Clear()
    {
        _receivers.Clear();
        _known.Clear();
        _held.Clear();
        _flushPosted = false;
        _overflowLogged = false;
    }

    /// <summary>Whether a live receiver answers to <paramref name="name"/>.</summary>
    public bool HasReceiver(string name) => _receivers.TryGetValue(name, out var target) && IsLive(target);

    /// <summary>Messages waiting for their receivers.</summary>
    public int heldCount => _held.Count;

    /// <summary>
    /// Calls <paramref name="method"/> on the receiver named <paramref name="receiver"/>, or holds it while that
    /// receiver is still to come. A message that fails inside is logged and still counts as delivered.
    /// </summary>
    public HostDelivery Deliver(string receiver, string method, string argument)
    {
        if (!_known.TryGetValue(receiver, out var type))
        {
            return HostDelivery.UnknownReceiver;
        }
        var live = _receivers.TryGetValue(receiver, out var target) && IsLive(target);
        var handler = FindHandler(live ? target!.GetType() : type, method);
        if (handler is null)
        {
            return HostDelivery.UnknownMethod;
        }
        // behind any message still waiting for the same receiver, so the host's order holds
        if (!live || Holds(_held, receiver))
        {
            return Hold(new Held(receiver, method, argument));
        }
        Invoke(target!, handler, receiver, method, argument);
        return HostDelivery.Delivered;
    }

    private HostDelivery Hold(Held message)
    {
        if (_held.Count >= HeldLimit)
        {
            if (!_overflowLogged)
            {
                _overflowLogged = true;
                Log.Warn($"host messages dropped: {HeldLimit} are already waiting for the game to load");
            }
            return HostDelivery.Dropped;
        }
        _held.Add(message);
        return HostDelivery.Held;
    }

    private void DeliverHeld()
    {
        _flushPosted = false;
        // a message run here may bring more: they queue behind what stays held
        _batch.AddRange(_held);
        _held.Clear();
        foreach (var message in _batch)
        {
            // a receiver still missing keeps its messages, and so does any later one for it
            if (_receivers.TryGetValue(message.Receiver, out var target) && IsLive(target) && !Holds(_stillHeld, message.Receiver))
            {
                if (FindHandler(target.GetType(), message.Method) is { } handler)
                {
                    Invoke(target, handler, message.Receiver, message.Method, message.Argument);
                }
                continue;
            }
            _stillHeld.Add(message);
        }
        _batch.Clear();
        _held.InsertRange(0, _stillHeld);
        _stillHeld.Clear();
        if (_held.Count < HeldLimit)
        {
            _overflowLogged = false;
        }
    }

    private static bool Holds(List<Held> messages, string receiver)
    {
        foreach (var message in messages)
        {
            if (message.Receiver == receiver)
            {
                return true;
            }
        }
        return false;
    }

    private static void Invoke(object target, MethodInfo handler, string receiver, string method, string argument)
    {
        try
        {
            handler.Invoke(target, [argument]);
        }
        catch (TargetInvocationException e)
        {
            // The exception's text may quote the argument.
            Log.Error($"{receiver}.{method} failed: {e.InnerException?.GetType().Name}");
        }
    }

    private static bool IsLive(object target) => target is not EngineObject { IsDestroyed: true } and not EngineObject { IsDestroying: true };

    private static MethodInfo? FindHandler(Type type, string method)
    {
        var handler = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
        // Only the receivers' own messages: nothing inherited from the engine or the runtime.
        var declaring = handler?.DeclaringType;
        var own = declaring is not null && declaring != typeof(object) && declaring.Assembly != typeof(EngineObject).Assembly;
        return handler is { ReturnType: var returns, IsSpecialName: false } && returns == typeof(void) && own ? handler : null;
    }

    private readonly record struct Held(string Receiver, string Method, string Argument);
}
