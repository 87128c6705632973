using Morva.Engine;
using Morva.Engine.Hosting;

namespace Morva.Data;

/// <summary>
/// Waits of the engine's real (unscaled) time that hold up nothing: the engine looks at the deadlines once per
/// frame and completes the waits that are due. A headless engine's real time advances with its frames, so a
/// wait of 30 s ends after 30 s of stepped frames, not of wall time.
/// </summary>
public sealed class EngineDelay : EngineModule
{
    private sealed class Waiter
    {
        public double Due;
        public readonly TaskCompletionSource Done = new();
        public CancellationTokenRegistration Registration;
    }

    private readonly object _gate = new();
    private readonly List<Waiter> _waiting = new();
    private readonly List<Waiter> _due = new();

    /// <summary>A wait on the running engine; it fails at once when no engine runs.</summary>
    public static Task Wait(TimeSpan delay, CancellationToken cancel = default)
    {
        var context = EngineContext.Current ?? throw new InvalidOperationException("no engine is running to time the wait");
        return context.GetModule<EngineDelay>().Start(delay, cancel);
    }

    /// <summary>
    /// Completes after at least <paramref name="delay"/> of engine real time, at the start of a frame, on the
    /// loop thread; canceled when the token is.
    /// </summary>
    public Task Start(TimeSpan delay, CancellationToken cancel = default)
    {
        if (cancel.IsCancellationRequested) return Task.FromCanceled(cancel);
        var waiter = new Waiter { Due = Context.Clock.RealTimeSinceStartup + delay.TotalSeconds };
        lock (_gate) _waiting.Add(waiter);
        if (cancel.CanBeCanceled)
        {
            waiter.Registration = cancel.Register(() =>
            {
                lock (_gate) _waiting.Remove(waiter);
                waiter.Done.TrySetCanceled(cancel);
            });
        }
        return waiter.Done.Task;
    }

    /// <summary>Waits not yet over.</summary>
    public int Pending
    {
        get { lock (_gate) return _waiting.Count; }
    }

    protected override void FrameStart()
    {
        double now = Context.Clock.RealTimeSinceStartup;
        lock (_gate)
        {
            if (_waiting.Count == 0) return;
            for (int i = _waiting.Count - 1; i >= 0; i--)
            {
                if (_waiting[i].Due > now) continue;
                _due.Add(_waiting[i]);
                _waiting.RemoveAt(i);
            }
        }
        // Completed outside the lock: continuations may start new waits.
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            var waiter = _due[i];
            waiter.Registration.Dispose();
            waiter.Done.TrySetResult();
        }
        _due.Clear();
    }

    protected override void Shutdown()
    {
        Waiter[] left;
        lock (_gate)
        {
            left = _waiting.ToArray();
            _waiting.Clear();
        }
        foreach (var waiter in left)
        {
            waiter.Registration.Dispose();
            waiter.Done.TrySetCanceled();
        }
    }
}
