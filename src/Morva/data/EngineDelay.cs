using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Foundation;

namespace Morva.Data;

/// <summary>
/// Timed calls on the engine's real (unscaled) time that hold up nothing: the engine looks at the deadlines
/// once per frame and makes the calls that are due, at the start of that frame on the loop thread. A headless
/// engine's real time advances with its frames, so a wait of 30 s ends after 30 s of stepped frames.
/// </summary>
public sealed class EngineDelay : EngineModule
{
    private sealed class Waiter
    {
        public double Due;
        public Action OnDue = null!;
    }

    private readonly object _gate = new();
    private readonly List<Waiter> _waiting = new();
    private readonly List<Waiter> _due = new();

    /// <summary>Calls <paramref name="onDue"/> once the running engine's real time has advanced by <paramref name="delay"/>.</summary>
    public static CancelToken After(TimeSpan delay, Action onDue)
    {
        var context = EngineContext.Current ?? throw new InvalidOperationException("no engine is running to time the call");
        return context.GetModule<EngineDelay>().Start(delay, onDue);
    }

    /// <summary>Calls <paramref name="onDue"/> at the start of the first frame at least <paramref name="delay"/> from now; the token takes the call back.</summary>
    public CancelToken Start(TimeSpan delay, Action onDue)
    {
        ArgumentNullException.ThrowIfNull(onDue);
        var waiter = new Waiter { Due = Context.Clock.RealTimeSinceStartup + delay.TotalSeconds, OnDue = onDue };
        lock (_gate) _waiting.Add(waiter);
        return new CancelToken(() =>
        {
            lock (_gate) _waiting.Remove(waiter);
        });
    }

    protected override void FrameStart()
    {
        double now = Context.Clock.RealTimeSinceStartup;
        lock (_gate)
        {
            if (_waiting.Count == 0) return;
            for (int i = 0; i < _waiting.Count; i++)
                if (_waiting[i].Due <= now) _due.Add(_waiting[i]);
            if (_due.Count == 0) return;
            // by hand, not RemoveAll with a lambda: capturing `now` would allocate every frame
            int kept = 0;
            for (int i = 0; i < _waiting.Count; i++)
                if (_waiting[i].Due > now) _waiting[kept++] = _waiting[i];
            _waiting.RemoveRange(kept, _waiting.Count - kept);
        }
        // Called outside the lock: a call may start the next wait.
        foreach (var waiter in _due)
        {
            try { waiter.OnDue(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _due.Clear();
    }

    protected override void Shutdown()
    {
        lock (_gate) _waiting.Clear();
    }
}
