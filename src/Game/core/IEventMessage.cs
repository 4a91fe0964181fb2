namespace Game;

/// <summary>Marker of every message on the event bus; the message's class is its address.</summary>
public interface IEventMessage
{
}
