using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>
/// The physics world of one engine: rigid-body dynamics and collision (through the Jitter2 library), plus the
/// engine's own layers, layer collision matrix, triggers, contact callbacks and queries. It steps once per
/// fixed step, after the components' fixed updates. Poses written straight to transforms are picked up before
/// every step and every query.
/// </summary>
public sealed partial class PhysicsWorld : EngineModule, IDisposable
{
    private readonly World _world;
    private readonly List<BodyRecord> _bodies = new();
    private readonly List<BodyRecord> _dynamicBodies = new();   // rigid bodies, parents before children
    private readonly Dictionary<Collider, ColliderRecord> _colliders = new();
    private readonly List<ColliderRecord> _triggers = new();
    private readonly Dictionary<HingeJoint, JointRecord> _joints = new();
    private readonly uint[] _ignoreLayers = new uint[32];
    private readonly ContactFilter _filter;
    private bool _structureDirty;
    private bool _bodiesUnsorted;
    private int _sortedHierarchy = -1;
    private int _step;

    public PhysicsWorld()
    {
        _world = new World();
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _world.SubstepCount = 2;
        // long chains of hinged bodies (a firecracker chain of twenty) start to bounce and then fold up with the
        // library's default six solver iterations; eight keep them hanging evenly
        _world.SolverIterations = (8, 4);
        _filter = new ContactFilter(this);
        _world.NarrowPhaseFilter = _filter;
        _rayPre = RayPre;
        _rayPostAll = RayPostAll;
        _sweepPre = RayPre;
        _sweepPostFirst = SweepPostFirst;
        _sweepPostAll = SweepPostAll;
    }

    internal World World => _world;

    /// <summary>Steps with several threads when this many bodies or more are awake.</summary>
    public int MultithreadThreshold { get; set; } = 48;

    public Vector3 Gravity
    {
        get => _world.Gravity.V();
        set
        {
            if (!Rigidbody.IsFinite(value)) throw new ArgumentException($"gravity must be finite, not {value}", nameof(value));
            _world.Gravity = value.J();
            foreach (var b in _dynamicBodies) b.WakeUp();
        }
    }

    /// <summary>Whether resting bodies may fall asleep (and cost nothing until something wakes them).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Whether queries report triggers when they are not told (<see cref="QueryTriggerInteraction.UseGlobal"/>).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Turn off to step the world yourself with <see cref="Simulate"/>.</summary>
    public bool AutoSimulation { get; set; } = true;

    internal static PhysicsWorld? ForComponent(Component c) => c.SceneObject.Scene?.Context.GetModule<PhysicsWorld>();

    internal static PhysicsWorld? Current => EngineContext.Current?.GetModule<PhysicsWorld>();

    // ---- layer collision matrix ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        if (ignore)
        {
            _ignoreLayers[layer1] |= 1u << layer2;
            _ignoreLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoreLayers[layer1] &= ~(1u << layer2);
            _ignoreLayers[layer2] &= ~(1u << layer1);
        }
        foreach (var b in _dynamicBodies) b.WakeUp();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (_ignoreLayers[layer1] & (1u << layer2)) != 0;

    internal bool LayersCollide(int a, int b) => (_ignoreLayers[a] & (1u << b)) == 0;

    /// <summary>
    /// Refuses contacts the engine does not want (triggers, ignored layer pairs) and smooths contacts with the
    /// inner edges of triangle meshes, which would otherwise set resting bodies rolling. Runs on several threads.
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IColliderShape a || shapeB is not IColliderShape b) return true;
            if (a.QueryOnly || b.QueryOnly) return false;
            var ca = a.Record.Collider;
            var cb = b.Record.Collider;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!owner.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }

    // ---- registration ----

    internal void MarkStructureDirty() => _structureDirty = true;

    internal void AddCollider(Collider collider)
    {
        if (_colliders.ContainsKey(collider)) return;
        var record = new ColliderRecord(this, collider);
        collider._record = record;
        _colliders.Add(collider, record);
        ReservePairs(_colliders.Count);
        var rb = collider.FindRigidbody();
        Attach(record, rb?._record);
        if (collider.IsTrigger) _triggers.Add(record);
    }

    internal void RemoveCollider(Collider collider)
    {
        if (!_colliders.Remove(collider, out var record)) return;
        _triggers.Remove(record);
        Detach(record);
        DropPairs(record);
        collider._record = null;
    }

    private void Attach(ColliderRecord record, BodyRecord? body)
    {
        if (body is null)
        {
            body = new BodyRecord(_world, record.Transform, null);
            _bodies.Add(body);
            _bodiesChanged = true;
        }
        record.Body = body;
        body.Colliders.Add(record);
        record.BuildShapes();
        body.AddShapes(record);
        if (body.Rigidbody is not null) body.MassChanged();
        RegisterShapes(record);
        record.Dirty = false;
    }

    private void Detach(ColliderRecord record)
    {
        var body = record.Body;
        if (body is null) return;
        UnregisterShapes(record);
        body.Colliders.Remove(record);
        if (body.Rigidbody is null)
        {
            _bodies.Remove(body);
            _bodiesChanged = true;
            body.SyncArray = null;
            body.Destroy();
        }
        else
        {
            body.RemoveShapes(record);
            body.MassChanged();
        }
        record.Body = null!;
    }

    private readonly Dictionary<ulong, ColliderRecord> _byShapeId = new();

    private void RegisterShapes(ColliderRecord record)
    {
        foreach (var s in record.Shapes) _byShapeId[s.ShapeId] = record;
    }

    private void UnregisterShapes(ColliderRecord record)
    {
        foreach (var s in record.Shapes) _byShapeId.Remove(s.ShapeId);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb._record is not null) return;
        var body = new BodyRecord(_world, rb.Transform, rb);
        rb._record = body;
        _bodies.Add(body);
        _bodiesChanged = true;
        _dynamicBodies.Add(body);
        _bodiesUnsorted = true;
        body.MassChanged();
        body.Body.Velocity = rb._velocityPending.J();
        body.Body.AngularVelocity = rb._angularVelocityPending.J();
        body.WakeUp();
        // colliders already in the world that now belong to this body move over
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c._record is not { } record || record.Body == body) continue;
            if (c.FindRigidbody() != rb) continue;
            Detach(record);
            Attach(record, body);
        }
        foreach (var j in _joints.Values) j.MarkDirty();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb._record is not { } body) return;
        foreach (var j in _joints.Values)
            if (j.Body1 == body || j.Body2 == body) j.Release();
        rb._record = null;
        var colliders = _movingColliders;
        colliders.Clear();
        colliders.AddRange(body.Colliders);
        foreach (var record in colliders)
        {
            UnregisterShapes(record);
            body.Colliders.Remove(record);
        }
        _bodies.Remove(body);
        _bodiesChanged = true;
        body.SyncArray = null;
        _dynamicBodies.Remove(body);
        body.Destroy();
        // its colliders fall back to a body further up, or become static
        foreach (var record in colliders)
        {
            DropPairs(record);
            var parent = FindRigidbodyExcept(record.Collider, rb);
            Attach(record, parent?._record);
        }
        colliders.Clear();
    }

    private readonly List<ColliderRecord> _movingColliders = new();

    private static Rigidbody? FindRigidbodyExcept(Collider c, Rigidbody except)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null && rb != except && rb._record is not null) return rb;
        }
        return null;
    }

    internal void AddJoint(HingeJoint joint)
    {
        if (_joints.ContainsKey(joint)) return;
        var record = new JointRecord(_world, joint);
        joint._record = record;
        _joints.Add(joint, record);
    }

    internal void RemoveJoint(HingeJoint joint)
    {
        if (!_joints.Remove(joint, out var record)) return;
        record.Release();
        joint._record = null;
    }

    // ---- keeping up with the transforms ----

    private Transform[] _syncTransforms = [];
    private Matrix4x4[] _syncCached = [];
    private BodyRecord[] _syncBodies = [];
    private int _syncedBodyCount = -1;

    private void RebuildSyncArrays()
    {
        int n = _bodies.Count;
        if (_syncTransforms.Length < n)
        {
            _syncTransforms = new Transform[n * 2];
            _syncCached = new Matrix4x4[n * 2];
            _syncBodies = new BodyRecord[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            var b = _bodies[i];
            _syncTransforms[i] = b.Transform;
            _syncBodies[i] = b;
            b.SyncArray = _syncCached;
            b.SyncIndex = i;
            _syncCached[i] = b.Cached;
        }
        _syncedBodyCount = n;
        _bodiesChanged = false;
    }

    private bool _bodiesChanged = true;

    /// <summary>Brings every body in line with its transform (poses written directly, moved parents, changed sizes).</summary>
    public void SyncTransforms()
    {
        if (_bodiesChanged || _syncedBodyCount != _bodies.Count) RebuildSyncArrays();
        var transforms = _syncTransforms;
        var cached = _syncCached;
        for (int i = 0; i < _syncedBodyCount; i++)
        {
            var m = transforms[i].LocalToWorldMatrix;
            if (m == cached[i]) continue;
            var body = _syncBodies[i];
            body.PlaceAtTransform();
            body.WakeUp();
            var scale = Vector3.Abs(body.Transform.LossyScale);
            foreach (var c in body.Colliders)
            {
                if (c.Transform != body.Transform) continue;
                c.Cached = m;
                if (scale != c.CachedScale) { c.Dirty = true; _structureDirty = true; }
            }
        }
        // colliders on children of a rigid body may move relative to it
        foreach (var body in _dynamicBodies)
            foreach (var c in body.Colliders)
            {
                if (c.Transform == body.Transform) continue;
                if (c.Transform.LocalToWorldMatrix != c.Cached) { c.Dirty = true; _structureDirty = true; }
            }
        if (_structureDirty) RebuildDirty();
    }

    internal void SyncBody(Rigidbody rb)
    {
        if (rb._record is not { } body) return;
        if (body.Transform.LocalToWorldMatrix == body.Cached) return;
        body.PlaceAtTransform();
        body.WakeUp();
        foreach (var c in body.Colliders)
            if (c.Transform == body.Transform) c.Cached = body.Cached;
    }

    private void RebuildDirty()
    {
        _structureDirty = false;
        foreach (var record in _colliders.Values)
        {
            if (!record.Dirty) continue;
            record.Dirty = false;
            bool trigger = record.Collider.IsTrigger;
            bool listed = _triggers.Contains(record);
            if (trigger && !listed) _triggers.Add(record);
            else if (!trigger && listed) _triggers.Remove(record);
            var body = record.Body;
            UnregisterShapes(record);
            body.RemoveShapes(record);
            if (body.Rigidbody is null) body.PlaceAtTransform();
            record.BuildShapes();
            body.AddShapes(record);
            if (body.Rigidbody is not null) body.MassChanged();
            RegisterShapes(record);
            body.WakeUp();
        }
    }

    // ---- stepping ----

    protected internal override void FixedStep()
    {
        if (AutoSimulation) Simulate(Context.Clock.FixedDeltaTime);
    }

    /// <summary>Advances the world by <paramref name="dt"/> seconds and delivers contact and trigger callbacks.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        SyncTransforms();
        foreach (var j in _joints.Values)
            if (j.Component.SceneObject.ActiveInHierarchy) j.Ensure();
        // bodies are written back parents first, so that a body under another moving body still ends where it was
        // simulated; objects that got another parent since the last sort change that order
        int hierarchy = SceneObject.HierarchyVersion;
        if (_bodiesUnsorted || hierarchy != _sortedHierarchy)
        {
            foreach (var b in _dynamicBodies) b.UpdateDepth();
            _dynamicBodies.Sort(ByDepth);
            ReserveInheritedColliders();
            _bodiesUnsorted = false;
            _sortedHierarchy = hierarchy;
        }
        int awake = 0;
        foreach (var b in _dynamicBodies)
        {
            b.PreStep(dt);
            if (b.IsAwake) awake++;
        }
        _world.Step(dt, awake >= MultithreadThreshold);
        _step++;
        foreach (var b in _dynamicBodies) b.WriteBack();
        foreach (var b in _dynamicBodies) b.CacheColliders();
        CollectContacts();
        CollectTriggers();
        DeliverEvents();
    }

    /// <summary>
    /// A body takes over the colliders below it whose own bodies go (a chain losing its links from the bottom
    /// up): room for all of them is made when the hierarchy changes, not in the frame a body goes.
    /// </summary>
    private void ReserveInheritedColliders()
    {
        foreach (var b in _dynamicBodies) b.Below = 0;
        foreach (var record in _colliders.Values)
        {
            if (record.Body?.Rigidbody is null) continue;
            for (var t = record.Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Rigidbody>()?._record is { } above) above.Below++;
        }
        foreach (var b in _dynamicBodies) b.ReserveColliders(b.Below);
    }

    private static readonly Comparison<BodyRecord> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    protected internal override void Shutdown() => Dispose();

    public void Dispose()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }
}
