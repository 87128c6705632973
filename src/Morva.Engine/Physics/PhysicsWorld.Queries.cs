/*
 * Answers ray, sweep and overlap queries against the physics library's dynamic tree. BeginQuery
 * syncs transforms and stores the layer mask and trigger choice in fields, which the filter
 * callbacks read through Accept while the tree is searched. Queries for all hits gather them in
 * _hits from a callback, and FinishAll or FinishAllInto sorts them and keeps one per collider;
 * overlaps gather colliders in _overlaps. RaycastCollider instead tests the shapes of one collider
 * directly. The scratch lists and filter fields are shared, so one query has to finish before the
 * next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // "without limit": far enough for any scene and safe for the library's arithmetic
    private const float Unlimited = 1e9f;

    /// <summary>
    /// The filters are kept as delegates in fields, so that a query need not allocate one per call.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPostAll;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPostFirst;
    private readonly DynamicTree.SweepCastFilterPost _sweepPostAll;
    /// <summary>
    /// Filter of the query in progress, set by BeginQuery and read by Accept.
    /// </summary>
    private int _queryMask;
    private bool _queryTriggers;
    private readonly List<RaycastHit> _hits = new();
    /// <summary>
    /// Scratch set for one result per collider, used by both the hit sorting and Overlap; each
    /// clears it before use.
    /// </summary>
    private readonly HashSet<Collider> _seen = new();
    /// <summary>
    /// Set before a ray cast for all hits, because RayPostAll works out each hit point from them.
    /// </summary>
    private Vector3 _queryOrigin, _queryDirection;

    /// <summary>
    /// Has to run before the tree is searched. Ignore and Collide override the world's setting; any
    /// other value falls back to QueriesHitTriggers.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
    }

    private bool Accept(ColliderRecord r)
    {
        var c = r.Collider;
        // The mask has one bit per layer: layer 3 tests bit 8, so masks 8 and 9 let it through and
        // mask 1 does not.
        if ((_queryMask & (1 << c.SceneObject.Layer)) == 0) return false;
        return _queryTriggers || !c.IsTrigger;
    }

    /// <summary>
    /// Turns down proxies that are not collider shapes, and shapes that exist for contacts only,
    /// before the layer and trigger test.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape s && !s.ContactOnly && Accept(s.Record);

    /// <summary>
    /// Infinity becomes 1e9 and so does a finite 2e9, while 50 stays 50.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Min(maxDistance, Unlimited) : Unlimited;

    /// <summary>
    /// Builds the public hit from a library result. TriangleIndex stays -1 unless the shape is a
    /// triangle whose mesh index can be found.
    /// </summary>
    private RaycastHit MakeHit(IColliderShape shape, Vector3 point, Vector3 normal, float distance)
    {
        var record = shape.Record;
        var hit = new RaycastHit { Point = point, Normal = normal.Normalized(), Distance = distance, Collider = record.Collider, TriangleIndex = -1 };
        // Texture coordinates and mesh triangle come together when the record can supply them;
        // otherwise TriangleMap may still give the index. The uint cast there covers both bounds
        // in one comparison, as a negative index becomes a very large number.
        if (shape is ColliderTriangle tri && record.TryGetTextureCoord(tri, point, out var uv, out var meshTri))
        {
            hit.TextureCoord = uv;
            hit.TriangleIndex = meshTri;
        }
        else if (shape is ColliderTriangle tri2 && record.TriangleMap is { } map && (uint)tri2.Index < (uint)map.Length)
            hit.TriangleIndex = map[tri2.Index];
        return hit;
    }

    // ---- rays ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        var dir = direction.Normalized();
        // Written as a negated comparison so that NaN is refused too; a distance of zero is
        // allowed. The first test catches a direction without length, for which Normalized is
        // expected to give zero.
        if (dir == Vector3.Zero || !(maxDistance >= 0f) || !Rigidbody.IsFinite(origin)) return false;
        BeginQuery(layerMask, triggers);
        if (!_world.DynamicTree.RayCast(origin.J(), dir.J(), Limit(maxDistance), _rayPre, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape shape) return false;
        // The direction has unit length, so lambda is the distance as well.
        hit = MakeHit(shape, origin + dir * lambda, normal.V(), lambda);
        return true;
    }

    /// <summary>Every collider along the ray (one hit each, its nearest), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance >= 0f) || !Rigidbody.IsFinite(origin)) return [];
        BeginQuery(layerMask, triggers);
        _hits.Clear();
        _queryOrigin = origin;
        _queryDirection = dir;
        // The cast's own result is discarded: RayPostAll refuses each hit after recording it, so
        // the answer is in _hits.
        _world.DynamicTree.RayCast(origin.J(), dir.J(), Limit(maxDistance), _rayPre, _rayPostAll, out _, out _, out _);
        return FinishAll();
    }

    /// <summary>As <see cref="RaycastAll"/>, into the caller's buffer (nearest first, as many as fit); the number written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance >= 0f) || !Rigidbody.IsFinite(origin)) return 0;
        BeginQuery(layerMask, triggers);
        _hits.Clear();
        _queryOrigin = origin;
        _queryDirection = dir;
        _world.DynamicTree.RayCast(origin.J(), dir.J(), Limit(maxDistance), _rayPre, _rayPostAll, out _, out _, out _);
        return FinishAllInto(results);
    }

    /// <summary>
    /// Records each hit the tree offers. Returning true would accept the hit as the result, and
    /// farther ones could be lost.
    /// </summary>
    private bool RayPostAll(DynamicTree.RayCastResult result)
    {
        if (result.Entity is IColliderShape shape)
            _hits.Add(MakeHit(shape, _queryOrigin + _queryDirection * result.Lambda, result.Normal.V(), result.Lambda));
        return false; // keep looking
    }

    /// <summary>
    /// Copies out the n kept hits, then empties the list so that it holds no colliders between
    /// queries. Sweep relies on this: input it refuses leaves _hits empty, and the result is an
    /// empty array.
    /// </summary>
    private RaycastHit[] FinishAll()
    {
        int n = SortAndDeduplicateHits();
        var result = new RaycastHit[n];
        _hits.CopyTo(0, result, 0, n);
        _hits.Clear();
        return result;
    }

    /// <summary>
    /// With 5 colliders hit and room for 3, the 3 nearest are written. With room to spare, the
    /// entries after the returned count are left as they were.
    /// </summary>
    private int FinishAllInto(RaycastHit[] results)
    {
        int n = Math.Min(SortAndDeduplicateHits(), results.Length);
        _hits.CopyTo(0, results, 0, n);
        _hits.Clear();
        return n;
    }

    // nearest first, one hit per collider (its nearest); the count kept at the front of the list
    private int SortAndDeduplicateHits()
    {
        // Sorting comes first, so that the first hit met for a collider is its nearest. Hits A at
        // 5, B at 2 and A at 3 become B 2, A 3, A 5; the last is dropped and 2 is returned.
        _hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        _seen.Clear();
        int n = 0;
        for (int i = 0; i < _hits.Count; i++)
            if (_seen.Add(_hits[i].Collider)) _hits[n++] = _hits[i];
        return n;
    }

    /// <summary>
    /// Tests only this collider's shapes, with no layer or trigger filter. The direction is used as
    /// given, so lambda and maxDistance count in lengths of ray.Direction. A collider without a
    /// record gives no hit.
    /// </summary>
    internal bool RaycastCollider(Collider collider, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        SyncTransforms();
        if (collider._record is not { } record || !(maxDistance >= 0f)) return false;
        float best = Limit(maxDistance);
        bool found = false;
        var o = ray.Origin.J();
        var d = ray.Direction.J();
        foreach (var s in record.Shapes)
        {
            if (((IColliderShape)s).ContactOnly) continue;
            // The limit shrinks with each hit: starting at 10, lambdas 7, 9 and 4 accept 7, skip 9
            // and end with 4.
            if (!s.RayCast(o, d, out var normal, out var lambda) || lambda > best || lambda < 0f) continue;
            best = lambda;
            hit = MakeHit((IColliderShape)s, ray.Origin + ray.Direction * lambda, normal.V(), lambda);
            found = true;
        }
        return found;
    }

    // ---- shape casts ----

    private enum SweepKind { Sphere, Box, Capsule }

    /// <summary>
    /// Refuses shapes touched at the very start, so the sweep goes on to the first one it actually
    /// reaches: lambda 0 is passed over, 0.5 is taken.
    /// </summary>
    private bool SweepPostFirst(DynamicTree.SweepCastResult r) => r.Lambda > 1e-5f;

    private bool SweepPostAll(DynamicTree.SweepCastResult r)
    {
        // a shape that already overlaps the start is not hit, as with a ray starting inside
        if (r.Lambda > 1e-5f && r.Entity is IColliderShape shape)
            _hits.Add(MakeHit(shape, r.PointB.V(), -r.Normal.V(), r.Lambda));
        return false;
    }

    /// <summary>
    /// Common path of the shape casts. The size depends on the kind: a sphere has its radius in X,
    /// a box its half extents, a capsule its radius in X and half length in Y. With all set, it
    /// returns false whatever was hit, and the caller must collect the hits with FinishAll or
    /// FinishAllInto.
    /// </summary>
    private bool Sweep(SweepKind kind, Vector3 position, Quaternion orientation, Vector3 size, Vector3 direction, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers, bool all, out RaycastHit hit)
    {
        hit = default;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance >= 0f) || !Rigidbody.IsFinite(position)) return false;
        BeginQuery(layerMask, triggers);
        _hits.Clear();
        var pos = position.J();
        var jdir = dir.J();
        var rot = orientation.J();
        float limit = Limit(maxDistance);
        // The first filter lets the tree settle on one hit; the other records hits in _hits and
        // refuses them.
        var post = all ? _sweepPostAll : _sweepPostFirst;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        bool found = kind switch
        {
            SweepKind.Sphere => _world.DynamicTree.SweepCastSphere(size.X, pos, jdir, limit, _sweepPre, post, out proxy, out _, out pointB, out normal, out lambda),
            SweepKind.Box => _world.DynamicTree.SweepCastBox(size.J(), rot, pos, jdir, limit, _sweepPre, post, out proxy, out _, out pointB, out normal, out lambda),
            _ => _world.DynamicTree.SweepCastCapsule(size.X, size.Y, rot, pos, jdir, limit, _sweepPre, post, out proxy, out _, out pointB, out normal, out lambda),
        };
        if (all || !found || proxy is not IColliderShape shape) return false;
        // Same point and negated normal as in SweepPostAll, so single and multiple casts report a
        // hit alike.
        hit = MakeHit(shape, pointB.V(), -normal.V(), lambda);
        return true;
    }

    /// <summary>
    /// A sphere looks the same however it is turned, so identity serves as its orientation. A
    /// negative radius counts as its absolute value.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers) =>
        Sweep(SweepKind.Sphere, origin, Quaternion.Identity, new Vector3(MathF.Abs(radius), 0, 0), direction, maxDistance, layerMask, triggers, false, out hit);

    /// <summary>
    /// The return value of Sweep carries nothing here; FinishAll turns what the callback gathered
    /// into the result.
    /// </summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        Sweep(SweepKind.Sphere, origin, Quaternion.Identity, new Vector3(MathF.Abs(radius), 0, 0), direction, maxDistance, layerMask, triggers, true, out _);
        return FinishAll();
    }

    /// <summary>As <see cref="SphereCastAll"/>, into the caller's buffer; the number written.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        Sweep(SweepKind.Sphere, origin, Quaternion.Identity, new Vector3(MathF.Abs(radius), 0, 0), direction, maxDistance, layerMask, triggers, true, out _);
        return FinishAllInto(results);
    }

    /// <summary>
    /// Half extents may be negative; only their size is used.
    /// </summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance, int layerMask, QueryTriggerInteraction triggers) =>
        Sweep(SweepKind.Box, center, orientation, Vector3.Abs(halfExtents), direction, maxDistance, layerMask, triggers, false, out hit);

    public RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        Sweep(SweepKind.Box, center, orientation, Vector3.Abs(halfExtents), direction, maxDistance, layerMask, triggers, true, out _);
        return FinishAll();
    }

    /// <summary>
    /// Turns two cap centres into the centre, rotation and half length that the sweep takes, for a
    /// capsule lying along Y. Points (0, 0, 0) and (0, 4, 0) give centre (0, 2, 0), half length 2
    /// and no rotation. Points that coincide have no axis to follow, so the rotation stays identity
    /// and division by zero is avoided.
    /// </summary>
    private static void CapsuleFrame(Vector3 point1, Vector3 point2, out Vector3 center, out Quaternion orientation, out float halfLength)
    {
        center = (point1 + point2) * 0.5f;
        var axis = point2 - point1;
        halfLength = axis.Length() * 0.5f;
        orientation = halfLength > 1e-6f ? FromTo(Vector3.UnitY, axis / (halfLength * 2f)) : Quaternion.Identity;
    }

    /// <summary>
    /// Shortest rotation between two directions, both of unit length, or the dot product would not
    /// be the cosine of the angle.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        // Opposite directions have no usable cross product, so a half turn about X is used. X has
        // to be perpendicular to the from vector, which holds for the Y axis that CapsuleFrame
        // passes.
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Cross(from, to).Normalized();
        // For Y to X, the dot product is 0 and the axis is -Z, which gives a quarter turn.
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>Sweeps the capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CapsuleFrame(point1, point2, out var c, out var q, out var half);
        return Sweep(SweepKind.Capsule, c, q, new Vector3(MathF.Abs(radius), half, 0), direction, maxDistance, layerMask, triggers, false, out hit);
    }

    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CapsuleFrame(point1, point2, out var c, out var q, out var half);
        Sweep(SweepKind.Capsule, c, q, new Vector3(MathF.Abs(radius), half, 0), direction, maxDistance, layerMask, triggers, true, out _);
        return FinishAll();
    }

    // ---- overlaps ----

    private readonly List<Collider> _overlaps = new();

    /// <summary>
    /// Fills _overlaps with the colliders that touch the given shape, each once. The box only picks
    /// candidates from the tree, so it has to enclose the shape, or colliders outside it are
    /// missed; NarrowPhase then decides.
    /// </summary>
    private void Overlap<T>(ref T support, Vector3 position, Quaternion orientation, JBoundingBox box, int layerMask, QueryTriggerInteraction triggers, bool firstOnly)
        where T : ISupportMappable
    {
        BeginQuery(layerMask, triggers);
        _overlaps.Clear();
        _seen.Clear();
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var qPos = position.J();
        var qRot = orientation.J();
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape cs || cs.ContactOnly || !Accept(cs.Record)) continue;
            var collider = cs.Record.Collider;
            // A collider is marked only after one of its shapes overlaps, so a miss on one shape
            // still leaves the others to be tested.
            if (_seen.Contains(collider)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            if (body is null) continue;
            var bRot = body.Orientation;
            var bPos = body.Position;
            if (!NarrowPhase.Overlap(support, shape, qRot, bRot, qPos, bPos)) continue;
            _seen.Add(collider);
            _overlaps.Add(collider);
            // The check methods only need to know whether anything overlaps.
            if (firstOnly) break;
        }
        _candidates.Clear();
    }

    /// <summary>
    /// Gives the axis-aligned box around a rotated one by summing how far each rotated half extent
    /// reaches along each world axis. Half extents (2, 1, 1) turned a quarter about Z give (1, 2,
    /// 1).
    /// </summary>
    private static JBoundingBox BoxAround(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var e = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return new JBoundingBox((center - e).J(), (center + e).J());
    }

    private void OverlapSphereCore(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers, bool firstOnly)
    {
        radius = MathF.Abs(radius);
        // Radius zero still makes a tiny sphere of 1e-5, so the query works as a point test.
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var r = new Vector3(radius);
        Overlap(ref support, position, Quaternion.Identity, new JBoundingBox((position - r).J(), (position + r).J()), layerMask, triggers, firstOnly);
    }

    private void OverlapBoxCore(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers, bool firstOnly)
    {
        // Each component is made positive and at least 1e-5: (-2, 0, 1) becomes (2, 0.00001, 1),
        // so a flat box still has some thickness.
        halfExtents = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f));
        var support = SupportPrimitives.CreateBox(halfExtents.J());
        Overlap(ref support, center, orientation, BoxAround(center, halfExtents, orientation), layerMask, triggers, firstOnly);
    }

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        OverlapSphereCore(position, radius, layerMask, triggers, false);
        // A new array, since _overlaps is refilled by the next overlap query.
        return _overlaps.ToArray();
    }

    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        OverlapSphereCore(position, radius, layerMask, triggers, false);
        return CopyOverlaps(results);
    }

    /// <summary>
    /// Stops at the first overlap found, so _overlaps holds at most one collider here.
    /// </summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        OverlapSphereCore(position, radius, layerMask, triggers, true);
        return _overlaps.Count > 0;
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers)
    {
        OverlapBoxCore(center, halfExtents, orientation, layerMask, triggers, false);
        return _overlaps.ToArray();
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers)
    {
        OverlapBoxCore(center, halfExtents, orientation, layerMask, triggers, false);
        return CopyOverlaps(results);
    }

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers)
    {
        OverlapBoxCore(center, halfExtents, orientation, layerMask, triggers, true);
        return _overlaps.Count > 0;
    }

    /// <summary>
    /// Copies as many as fit, in the order the tree gave them and not by distance. With 5 overlaps
    /// and room for 3, it returns 3; entries after the count keep their old values.
    /// </summary>
    private int CopyOverlaps(Collider[] results)
    {
        int n = Math.Min(results.Length, _overlaps.Count);
        for (int i = 0; i < n; i++) results[i] = _overlaps[i];
        return n;
    }
}
