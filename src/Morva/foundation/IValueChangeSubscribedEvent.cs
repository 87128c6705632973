/*
 * Lets subscribers of a value change work with the bare T instead of the whole ValueChange.
 */
namespace Morva.Foundation;

/// <summary>Subscribe-only view of a value-change event.</summary>
public interface IValueChangeSubscribedEvent<T> : ISubscribedEvent<ValueChange<T>>
{
    CancelToken Subscribe(Action<T> call);
    CancelToken Subscribe(T match, Action<ValueChange<T>> call);
    CancelToken Subscribe(T match, Action call);
}
