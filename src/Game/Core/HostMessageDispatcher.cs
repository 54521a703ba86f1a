using System.Reflection;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Game.Core;

/// <summary>
/// Delivers the host app's messages (receiver name, method, one text argument) to the objects registered under
/// those names. A receiver's messages are its public methods that take one string and return nothing.
/// Arguments are never logged: some carry credentials.
/// </summary>
public sealed class HostMessageDispatcher
{
    private readonly Dictionary<string, object> _receivers = new(StringComparer.Ordinal);

    /// <summary>The game's dispatcher: scene objects register here, the app's host reader delivers here.</summary>
    public static HostMessageDispatcher instance { get; } = new();

    /// <summary>Registers <paramref name="receiver"/> under <paramref name="name"/>, replacing an earlier one.</summary>
    public void Register(string name, object receiver)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(receiver);
        _receivers[name] = receiver;
    }

    /// <summary>Removes <paramref name="name"/> if <paramref name="receiver"/> still holds it.</summary>
    public void Unregister(string name, object receiver)
    {
        if (_receivers.TryGetValue(name, out var current) && ReferenceEquals(current, receiver))
        {
            _receivers.Remove(name);
        }
    }

    public void Clear() => _receivers.Clear();

    /// <summary>Whether a live receiver answers to <paramref name="name"/>.</summary>
    public bool HasReceiver(string name) => _receivers.TryGetValue(name, out var target) && IsLive(target);

    /// <summary>
    /// Calls <paramref name="method"/> on the receiver named <paramref name="receiver"/>. False when there is no
    /// such live receiver or message; a message that fails inside is logged and still counts as delivered.
    /// </summary>
    public bool Deliver(string receiver, string method, string argument)
    {
        if (!_receivers.TryGetValue(receiver, out var target) || !IsLive(target))
        {
            return false;
        }
        var handler = FindHandler(target.GetType(), method);
        if (handler is null)
        {
            return false;
        }
        try
        {
            handler.Invoke(target, [argument]);
        }
        catch (TargetInvocationException e)
        {
            // The exception's text may quote the argument.
            Log.Error($"{receiver}.{method} failed: {e.InnerException?.GetType().Name}");
        }
        return true;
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
}
