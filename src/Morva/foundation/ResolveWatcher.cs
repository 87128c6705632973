/*
 * Holds the latest found target and passes it to callbacks. Find answers at once from Found or
 * else subscribes the callback to _onFound, which SetFound invokes. Both first drop a target that
 * is no longer alive, so a later Find waits for the next SetFound.
 */
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>Calls back when a target is found: at once when it already is, else when it is set.</summary>
public sealed class ResolveWatcher
{
    /// <summary>What a watcher found.</summary>
    public sealed class OnResolvableFound
    {
        public OnResolvableFound(object? target)
        {
            Target = target;
        }

        public object? Target { get; }
    }

    private readonly SubscribedEvent<OnResolvableFound> _onFound = new();

    public OnResolvableFound? Found { get; private set; }

    public CancelToken Find(Action<OnResolvableFound>? onIfWhenFound)
    {
        DropVanishedTarget();
        if (Found is not null)
        {
            onIfWhenFound?.Invoke(Found);
            return new CancelToken(static () => { });
        }
        return onIfWhenFound is null ? new CancelToken(null) : _onFound.Subscribe(onIfWhenFound);
    }

    public void SetFound(object? target)
    {
        DropVanishedTarget();
        // A second live target only causes a warning: it still replaces the first, and the event
        // is invoked again.
        if (Found is not null) Debug.LogWarning(string.Format("Duplicate {0} target existence!", TypeMore.GetFormattedTypeName(target)));
        // Found is set before the event is invoked, so a callback that reads it sees the new
        // target.
        Found = new OnResolvableFound(target);
        _onFound.Invoke(Found);
    }

    private void DropVanishedTarget()
    {
        if (Found is null || Found.Target.IsAlive()) return;
        Debug.LogWarning("ResolveWatcher target null, resetting found");
        Found = null;
    }
}
