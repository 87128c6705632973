/*
 * Passes a value through subscribed functions, each receiving the previous one's result.
 * Subscriptions live in a dictionary, from which a linked chain is rebuilt when they change.
 * Invoke walks that chain, and removals requested meanwhile wait in a queue until the walk ends.
 */
namespace Morva.Foundation;

/// <summary>A priority-ordered chain of value transforms.</summary>
public sealed class CascadingCalculation<T>
{
    private bool _firingLock;
    // ordered, so transforms of equal priority run in subscription order
    private readonly OrderedDictionary<Guid, CascadingCalculationItem<T>> _raw = new();
    private CascadingCalculationNode<T>? _cascadeHead;
    private readonly HashSet<Guid> _removeQueue = new();

    public CancelToken Subscribe(Func<T, T> call, int priority)
    {
        ArgumentNullException.ThrowIfNull(call);
        var id = Guid.NewGuid();
        _raw[id] = new CascadingCalculationItem<T>(priority, call);
        RebuildCascade();
        return new CancelToken(() => RemoveSubscription(id));
    }

    public T Invoke(T data)
    {
        var head = _cascadeHead;
        if (head == null) return data;
        _firingLock = true;
        var result = head.Execute(data);
        _firingLock = false;
        if (_removeQueue.Count > 0)
        {
            foreach (var id in _removeQueue) _raw.Remove(id);
            _removeQueue.Clear();
            RebuildCascade();
        }
        return result;
    }

    public void RemoveSubscription(Guid id)
    {
        if (_firingLock)
        {
            // The function still runs in the current walk if its turn has not come yet.
            _removeQueue.Add(id);
            return;
        }
        _raw.Remove(id);
        RebuildCascade();
    }

    public void RebuildCascade()
    {
        // Makes new nodes, so subscribing during a walk leaves the running chain untouched and
        // counts from the next Invoke.
        _cascadeHead = CascadeTransformFactory.Build(_raw.Values);
    }
}
