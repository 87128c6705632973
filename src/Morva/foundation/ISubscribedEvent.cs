namespace Morva.Foundation;

/// <summary>Subscribe-only view of an event without payload.</summary>
public interface ISubscribedEvent
{
    CancelToken Subscribe(Action call);
}
