/*
 * Adds payload-aware subscriptions to the plain one, each returning a CancelToken for that
 * subscription.
 */
namespace Morva.Foundation;

/// <summary>Subscribe-only view of an event carrying a T.</summary>
public interface ISubscribedEvent<T> : ISubscribedEvent
{
    // 1 is ISubscribedEvent.Subscribe(Action)
    CancelToken Subscribe(Func<T, bool> predicate, Action call);
    CancelToken Subscribe(Action<T> call);
    CancelToken Subscribe(T match, Action<T> call);
    CancelToken Subscribe(Func<T, bool> predicate, Action<T> call);
    /// <summary>
    /// The constraint lets a handler name a narrower type than T; the event itself still carries T.
    /// </summary>
    CancelToken Subscribe<TParam>(Action<TParam> call) where TParam : T;
    CancelToken Subscribe<TParam>(TParam match, Action<TParam> call) where TParam : T;
    CancelToken Subscribe<TParam>(Func<TParam, bool> predicate, Action<TParam> call) where TParam : T;
}
