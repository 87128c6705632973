/*
 * Holds the root objects and drives every component through its lifecycle. A component enters
 * through OnComponentAdded or OnActivationChanged, gets Awake once, and RefreshLive then files it
 * in the update lists its type needs and in the pending starts. RunStarts must reach a component
 * before the Run methods will update it. Removal during a frame only leaves holes in those lists;
 * RunDestroys carries out queued destroys and closes the holes, so it must not run inside an
 * update loop. Exceptions from hooks are logged and do not stop the other components.
 */
using Morva.Engine.Routines;

namespace Morva.Engine.Scenes;

/// <summary>The live scene: its root objects and the lifecycle of every component in it.</summary>
public sealed class Scene
{
    /// <summary>
    /// These hand Compact a reference to the slot field belonging to each list, so it can rewrite a
    /// component's index when it moves the component.
    /// </summary>
    private static readonly ComponentList.SlotAccessor UpdateSlot = c => ref c._updateSlot;
    private static readonly ComponentList.SlotAccessor FixedSlot = c => ref c._fixedSlot;
    private static readonly ComponentList.SlotAccessor LateSlot = c => ref c._lateSlot;
    private static readonly ComponentList.SlotAccessor StartSlot = c => ref c._startSlot;

    private readonly List<SceneObject> _roots = new();
    private readonly ComponentList _update = new();
    private readonly ComponentList _fixed = new();
    private readonly ComponentList _late = new();
    private readonly ComponentList _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly TimedDestroyQueue _timedDestroy = new();
    /// <summary>
    /// Components whose Awake is held back while _batchDepth is above zero.
    /// </summary>
    private readonly List<Component> _batch = new();
    private int _batchDepth;

    internal Scene(EngineContext context)
    {
        Context = context;
        Routines = new RoutineScheduler(context.Clock);
        Invokes = new InvokeScheduler(context.Clock);
    }

    public EngineContext Context { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Component types whose awake runs before all others when objects are created together
    /// (a scene load or a creation batch); earlier in the list goes first.
    /// </summary>
    public List<Type> CreationOrder { get; } = new();

    public SceneObject CreateObject(string name, Transform? parent = null) => parent is null ? new SceneObject(name, this) : new SceneObject(name, parent);

    /// <summary>Defers awake and enable of everything created until the batch ends, then runs them in creation order.</summary>
    public IDisposable BeginCreationBatch()
    {
        _batchDepth++;
        return new BatchEnd(this);
    }

    private sealed class BatchEnd(Scene scene) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or an enclosing batch would end
            // early.
            if (_done) return;
            _done = true;
            scene.EndBatch();
        }
    }

    private void EndBatch()
    {
        // Batches nest; only the end of the outermost one runs the hooks.
        if (--_batchDepth > 0) return;
        // Copied and cleared first, because an Awake below may open a new batch that fills _batch
        // again.
        var items = _batch.ToArray();
        _batch.Clear();
        // Equal ranks keep creation order through the index.
        var ranked = items.Select((c, i) => (c, i, rank: Rank(c))).OrderBy(x => x.rank).ThenBy(x => x.i).Select(x => x.c);
        foreach (var c in ranked)
        {
            // A component can be listed twice if its object was switched off and on during the
            // batch; the second entry is skipped as awoken. One on an inactive object gets its
            // Awake on activation instead.
            if (c._destroyed || c._awoken || !(c.SceneObjectOrNull?.ActiveInHierarchy ?? false)) continue;
            RunAwake(c);
            RefreshLive(c);
        }
    }

    private int Rank(Component c)
    {
        var t = c.GetType();
        // The first match wins and covers derived types. Unlisted types get int.MaxValue and so
        // come after all listed ones.
        for (int i = 0; i < CreationOrder.Count; i++)
            if (CreationOrder[i].IsAssignableFrom(t)) return i;
        return int.MaxValue;
    }

    // ---- lookups ----

    /// <summary>The first active object with this name, or at this "a/b" path from a root.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var rootName = nameOrPath[..slash];
            foreach (var r in _roots)
                if (r.Name == rootName && r.ActiveInHierarchy)
                {
                    // For "a/b/c" the root is "a" and "b/c" is looked up below it. If that fails,
                    // another root of the same name is tried.
                    var t = r.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (var r in _roots)
        {
            var found = FindIn(r, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        // An inactive object hides its whole branch. The search is depth first, so a match deep
        // under one root beats a later root.
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform._children)
        {
            var f = FindIn(c.SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var r in _roots) r.CollectInChildren(results, includeInactive);
        return results.ToArray();
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var t in FindComponents<Transform>())
            if (t.SceneObject.CompareTag(tag)) list.Add(t.SceneObject);
        return list.ToArray();
    }

    public T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        SceneCloner.Instantiate(original, parent, worldPositionStays, this);

    /// <summary>
    /// Destroys at the end of this frame, or after a delay in scaled seconds: at the end of the first frame whose
    /// time has reached it, destroys due in one frame going earliest first and, at the same time, in call order.
    /// </summary>
    public void Destroy(EngineObject obj, float delaySeconds = 0f)
    {
        if (!obj.IsAlive()) return;
        // A delayed destroy leaves _destroyPending unset, so the object can still be destroyed
        // sooner; RunDestroys passes it back here once due.
        if (delaySeconds > 0f) { _timedDestroy.Add(Context.Clock.TimeSinceStart + delaySeconds, obj); return; }
        if (obj is SceneObject so)
        {
            // Keeps an object from being queued twice. Components have no such mark; a second
            // entry is ignored by DestroyImmediate once the component is destroyed.
            if (so._destroyPending) return;
            so._destroyPending = true;
        }
        _pendingDestroy.Add(obj);
    }

    // ---- roots ----

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        // The count is taken after the removal: with three roots, index 5 is clamped to 2, the
        // last place.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        // Awake waits until the object becomes active, when OnActivationChanged runs it.
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (_batchDepth > 0) { _batch.Add(c); return; }
        RunAwake(c);
        RefreshLive(c);
    }

    internal void OnActivationChanged(SceneObject o, bool active)
    {
        var list = o._components;
        if (active)
        {
            // An index loop, since the hooks may add components to this list while it is walked.
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c._destroyed) continue;
                if (!c._awoken)
                {
                    if (_batchDepth > 0) { _batch.Add(c); continue; }
                    RunAwake(c);
                    // Awake may have switched the object off again, leaving nothing more to
                    // enable.
                    if (!o.ActiveInHierarchy) return;
                }
                RefreshLive(c);
            }
        }
        else
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                RefreshLive(c);
                // Routines end when the object is deactivated, but not when only the component is
                // disabled. Delayed calls stay scheduled, and InvokeScheduler skips those that
                // fall due meanwhile.
                if (c is SceneComponent sc) sc.StopAllRoutines();
            }
        }
    }

    private void RunAwake(Component c)
    {
        // Set before the call, so an Awake that throws or leads back here is not run a second
        // time.
        c._awoken = true;
        try { c.Awake(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Brings a component's enabled state in line with its object and flag, calling enable or disable.</summary>
    internal void RefreshLive(Component c)
    {
        var o = c.SceneObjectOrNull;
        bool should = !c._destroyed && c._awoken && o is not null && o.ActiveInHierarchy && c.WantsEnabled;
        // Does nothing when the state already fits, so callers may call this after any change
        // without repeating a hook.
        if (should == c._live) return;
        // Updated before the hooks, so that one setting Enabled re-enters with the current state:
        // an OnEnable that disables its component gets OnDisable at once.
        c._live = should;
        var info = ComponentFactory.Info(c.GetType());
        if (should)
        {
            if (info.HasUpdate) _update.Add(c, ref c._updateSlot);
            if (info.HasFixedUpdate) _fixed.Add(c, ref c._fixedSlot);
            if (info.HasLateUpdate) _late.Add(c, ref c._lateSlot);
            // A component disabled before its Start loses its place in the queue and is queued
            // again when next enabled.
            if (!c._started) _pendingStart.Add(c, ref c._startSlot);
            try { c.OnEnable(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        else
        {
            // Remove ignores a slot of -1, so lists the component never joined need no check.
            _update.Remove(ref c._updateSlot);
            _fixed.Remove(ref c._fixedSlot);
            _late.Remove(ref c._lateSlot);
            _pendingStart.Remove(ref c._startSlot);
            try { c.OnDisable(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Runs disable and destroy hooks and drops the component from every list.</summary>
    internal void TearDown(Component c)
    {
        // Nothing here sets _destroyed, so the flag still reads false while the two hooks run.
        if (c._destroyed) return;
        if (c._live)
        {
            c._live = false;
            _update.Remove(ref c._updateSlot);
            _fixed.Remove(ref c._fixedSlot);
            _late.Remove(ref c._lateSlot);
            _pendingStart.Remove(ref c._startSlot);
            try { c.OnDisable(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (c is SceneComponent sc)
        {
            sc.StopAllRoutines();
            // A null method cancels all of this component's calls.
            Invokes.Cancel(sc, null);
        }
        // A component that never got Awake gets no OnDestroy either.
        if (c._awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Each round handles the components queued when it began; those queued by their Start calls go
    /// in the next round. After 16 rounds the rest stay queued for the next call.
    /// </summary>
    internal void RunStarts()
    {
        // Start may create components that also need starting this frame.
        for (int guard = 0; guard < 16 && _pendingStart.Count > 0; guard++)
        {
            int n = _pendingStart.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _pendingStart[i];
                if (c is null) continue;
                // Dequeued and marked before Start, so a Start that throws, or disables and
                // enables its component, does not run twice.
                _pendingStart.Remove(ref c._startSlot);
                c._started = true;
                try { c.Start(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            _pendingStart.Compact(StartSlot);
        }
    }

    internal void RunFixedUpdate() => Run(_fixed, 1);
    internal void RunUpdate() => Run(_update, 0);
    internal void RunLateUpdate() => Run(_late, 2);

    private static void Run(ComponentList list, int which)
    {
        // Components enabled during the loop are appended past n and wait for the next run.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            // Null is a hole left by a component disabled or destroyed meanwhile. One that is not
            // started yet is skipped until RunStarts has reached it.
            if (c is null || !c._started) continue;
            try
            {
                switch (which)
                {
                    case 0: c.Update(); break;
                    case 1: c.FixedUpdate(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void RunDestroys()
    {
        // Due timed destroys join the pending list first, so they are carried out in the loop
        // below.
        if (_timedDestroy.Count > 0)
        {
            float now = Context.Clock.TimeSinceStart;
            while (_timedDestroy.TryTakeDue(now, out var target)) Destroy(target);
        }
        // Count is read again each time, as a destroy hook may queue more objects; they go in this
        // same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++)
            EngineObject.DestroyImmediate(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        _update.Compact(UpdateSlot);
        _fixed.Compact(FixedSlot);
        _late.Compact(LateSlot);
        _pendingStart.Compact(StartSlot);
    }

    internal void Broadcast(Action<Component> action)
    {
        // Works on an array copy, so the action may change the scene.
        foreach (var c in FindComponents<Component>(includeInactive: false))
        {
            // Checked just before each call, because an earlier action may have disabled this
            // component.
            if (!c._live) continue;
            try { action(c); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Destroys every object now (the scene is closing).</summary>
    internal void Unload()
    {
        // Hooks may remove other roots too. If destroying index 2 of three also removes another
        // root, one is left, so index 1 is skipped and index 0 follows.
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (i < _roots.Count) _roots[i].DestroyNow();
        _roots.Clear();
        _pendingDestroy.Clear();
        _timedDestroy.Clear();
    }
}
