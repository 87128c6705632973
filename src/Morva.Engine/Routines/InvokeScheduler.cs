/*
 * Calls component methods by name after a delay, once or at intervals. Add appends an entry with
 * its due time, Cancel only marks entries, and Run makes the due calls through MessageDispatcher
 * and then recycles whatever is marked. Since a called method may itself call Add or Cancel,
 * entries leave the list only at the end of Run.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Engine.Routines;

/// <summary>Delayed and repeating calls of methods by name.</summary>
internal sealed class InvokeScheduler(EngineClock clock)
{
    private sealed class Entry
    {
        public SceneComponent Owner = null!;
        public string Method = "";
        public double At;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    // finished entries, reused so that content scheduling calls every frame does not allocate
    private readonly Stack<Entry> _free = new();

    public void Add(SceneComponent owner, string method, float delay, float repeat)
    {
        if (MessageDispatcher.Find(owner.GetType(), method) is null)
        {
            Debug.LogError($"Trying to invoke {owner.GetType().Name}.{method}, which does not exist");
            return;
        }
        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Owner = owner;
        entry.Method = method;
        entry.At = clock.TimeSinceStart + Math.Max(delay, 0f);
        entry.Repeat = repeat;
        entry.Cancelled = false;
        _entries.Add(entry);
    }

    public void Cancel(SceneComponent owner, string? method)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (method is null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsInvoking(SceneComponent owner, string method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Method == method) return true;
        return false;
    }

    public void Run()
    {
        if (_entries.Count == 0) return;
        double now = clock.TimeSinceStart;
        // Calls added by the methods run below land past n and wait for the next Run, even with
        // zero delay.
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.At > now) continue;
            if (!e.Owner.IsAlive()) { e.Cancelled = true; continue; }
            // The due time moves on by the interval, not from now: due at 1.0 with repeat 0.1, a
            // Run at 1.35 calls once and leaves 1.1, so later Runs catch up one call each.
            if (e.Repeat > 0f) e.At += e.Repeat;
            else e.Cancelled = true;
            // An inactive owner misses this call; a single call is then gone, not postponed.
            if (e.Owner.SceneObject.ActiveInHierarchy) MessageDispatcher.Call<object?>(e.Owner, e.Method, null);
        }
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled)
            {
                _entries[kept++] = e;
                continue;
            }
            e.Owner = null!;
            _free.Push(e);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }
}
