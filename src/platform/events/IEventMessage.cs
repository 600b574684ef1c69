namespace Orvane.Platform.Events;

/// <summary>Marker of a message that travels on the <see cref="EventBus"/>; the message type is the channel.</summary>
public interface IEventMessage
{
}
