namespace Orvane.Platform.Events;

/// <summary>The listeners one owner registered on the bus, so the owner can drop them all at once.</summary>
public sealed class EventGroup
{
    private readonly List<(Type Type, Action<IEventMessage> Listener)> registered_ = [];

    /// <summary>Registers a listener for <typeparamref name="T"/> and remembers it.</summary>
    public EventGroup AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage
    {
        EventBus.AddListener(typeof(T), listener);
        registered_.Add((typeof(T), listener));
        return this;
    }

    /// <summary>Removes every listener registered through this group.</summary>
    public void RemoveAllListener()
    {
        foreach (var (type, listener) in registered_)
        {
            EventBus.RemoveListener(type, listener);
        }
        registered_.Clear();
    }
}
