namespace Orvane.Platform.Events;

/// <summary>
/// Process-wide typed message bus. listeners_ subscribe per message type; sending delivers at once, on the
/// sender's thread (in this app always the main thread), to a snapshot of the listeners so a listener may
/// add or remove listeners while it runs.
/// </summary>
public static class EventBus
{
    private static readonly Dictionary<Type, List<Action<IEventMessage>>> listeners_ = new();
    private static readonly object gate_ = new();

    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Brings the bus up; calling it again keeps the listeners already registered.</summary>
    public static void Initialize() => IsInitialized = true;

    /// <summary>Drops every listener and marks the bus uninitialised (test isolation).</summary>
    public static void Reset()
    {
        lock (gate_)
        {
            listeners_.Clear();
        }
        IsInitialized = false;
    }

    /// <summary>Registers a listener for messages of type <typeparamref name="T"/>.</summary>
    public static void AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage => AddListener(typeof(T), listener);

    /// <summary>Registers a listener for messages of the given type.</summary>
    public static void AddListener(Type messageType, Action<IEventMessage> listener)
    {
        lock (gate_)
        {
            if (!listeners_.TryGetValue(messageType, out var list))
            {
                list = [];
                listeners_[messageType] = list;
            }
            list.Add(listener);
        }
    }

    /// <summary>Removes one registration of the listener for the given type; absent listeners are ignored.</summary>
    public static void RemoveListener(Type messageType, Action<IEventMessage> listener)
    {
        lock (gate_)
        {
            if (listeners_.TryGetValue(messageType, out var list))
            {
                list.Remove(listener);
            }
        }
    }

    /// <summary>Delivers the message to every listener of its type, in registration order.</summary>
    public static void SendMessage(IEventMessage message)
    {
        Action<IEventMessage>[] snapshot;
        lock (gate_)
        {
            if (!listeners_.TryGetValue(message.GetType(), out var list) || list.Count == 0)
            {
                return;
            }
            snapshot = [.. list];
        }
        foreach (var listener in snapshot)
        {
            listener(message);
        }
    }

    /// <summary>Number of listeners of a message type (diagnostics and tests).</summary>
    public static int ListenerCount(Type messageType)
    {
        lock (gate_)
        {
            return listeners_.TryGetValue(messageType, out var list) ? list.Count : 0;
        }
    }
}
