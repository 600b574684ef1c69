using Orvane;
using Orvane.Platform.Osc;

namespace Motion;

/// <summary>The resolved next receivers of a receiver, and the forwarding with its depth guard.</summary>
public sealed class ExternalReceiverManager
{
    /// <summary>Deepest chain position that may still forward.</summary>
    public const int MAX_CALL_DEPTH = 100;

    public List<IExternalReceiver> receivers = new();

    /// <summary>Builds the list from the objects.</summary>
    public ExternalReceiverManager(SceneObject?[] objects) => GetIExternalReceiver(objects);

    /// <summary>Empties the list, then adds the first receiver component of each present object, in order.</summary>
    public void GetIExternalReceiver(SceneObject?[] objects)
    {
        receivers.Clear();
        foreach (var obj in objects)
        {
            if (obj is null || obj.IsDestroyed) continue;
            if (obj.GetComponent<IExternalReceiver>() is { } receiver) receivers.Add(receiver);
        }
    }

    /// <summary>Forwards to every receiver at the next depth; false (and an error log) past the depth limit.</summary>
    public bool SendNextReceivers(OscMessage message, int callCount)
    {
        if (callCount > MAX_CALL_DEPTH)
        {
            Log.Error("[ExternalReceiver] Too many call(maybe infinite loop).");
            return false;
        }
        // by index: a receiver may re-resolve its chain while the message travels
        for (var i = 0; i < receivers.Count; i++)
        {
            var receiver = receivers[i];
            if (receiver is Component { IsDestroyed: true }) continue;
            receiver.MessageDaisyChain(message, callCount + 1);
        }
        return true;
    }
}
