/*
 * Forwards static calls to the physics world that is current at the moment of the call, filling in
 * default distance, layer mask and trigger handling on the way. No state is kept here: settings,
 * collision rules and results all belong to that world. Overloads taking a Ray split it into
 * origin and direction, and the short box overloads supply an identity rotation, so each variant
 * ends in the same world method as its longer form. Directions and sizes are handed on unchanged,
 * without normalizing or checking.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>
/// Queries and settings of the running engine's physics world. Distances default to unlimited; ray and shape
/// casts default to <see cref="DefaultRaycastLayers"/>, overlaps to <see cref="AllLayers"/>. Shapes that already
/// overlap the start of a shape cast are not reported by it.
/// </summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits set, so no layer is filtered out.
    /// </summary>
    public const int AllLayers = ~0;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    /// <summary>
    /// A compile-time constant, which is what lets it serve as a default parameter value; the world
    /// methods receive infinity as it is, so they have to cope with an unbounded distance.
    /// </summary>
    private const float Far = float.PositiveInfinity;

    /// <summary>
    /// Looked up on every call instead of being cached, so calls follow a change of the current
    /// world. Without one, every member that goes through here throws, including plain reads of
    /// settings such as Gravity.
    /// </summary>
    private static PhysicsWorld World => PhysicsWorld.Current ?? throw new InvalidOperationException("physics needs a running engine (EngineContext.Current)");

    /// <summary>
    /// Stored in the current world, so a value set here does not carry over to another world.
    /// </summary>
    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>
    /// Queries pass their trigger argument on untouched, UseGlobal included; this class never
    /// consults the setting itself.
    /// </summary>
    public static bool QueriesHitTriggers { get => World.QueriesHitTriggers; set => World.QueriesHitTriggers = value; }

    /// <summary>
    /// Calling it with two layers switches their collisions off; pass false as the third argument
    /// to switch them on again.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);
    /// <summary>
    /// True means the pair is being ignored, not that it collides.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Applies transform changes to the physics world now (queries and steps do this themselves).</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// The distance comes before the mask in all ray overloads. An int converts silently to float,
    /// so a mask passed right after hit is taken as a distance: 1 &lt;&lt; 8 would mean a range of
    /// 256 with the default layers. Name the argument, as in layerMask: mask, when leaving the
    /// distance out.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Discards the hit; use the overload with the out parameter when the point or collider
    /// matters.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Same world call as the origin and direction form, so both give the same answer for the same
    /// ray.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray passes through, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// Returns an array; RaycastNonAlloc fills one owned by the caller, which suits queries made
    /// every frame.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray passes through, nearest first, into the buffer (as many as fit); the number written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Whether anything lies on the segment between two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(start, end - start, out hit, (end - start).Length(), layerMask, triggers);

    // ---- shape casts ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The radius follows the ray here but sits between origin and direction in the longer form.
    /// Both floats next to each other are easy to swap: radius first, then maxDistance after hit.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Like the single cast, this leaves out shapes that already overlap the sphere at its start;
    /// use OverlapSphere to find those.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// Here radius and maxDistance are adjacent floats, so (ray, 0.5f, 10f) sweeps a sphere of
    /// radius 0.5 over a distance of 10.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>Every collider the sphere sweeps into, nearest first, into the buffer (as many as fit); the number written.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// The orientation has no default because Quaternion.Identity is not a compile-time constant.
    /// Pass it explicitly to set a distance or mask for an unrotated box. Extents are halves: (1,
    /// 2, 3) describes a box measuring 2 by 4 by 6.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.BoxCast(center, halfExtents, direction, out hit, orientation, maxDistance, layerMask, triggers);

    /// <summary>
    /// Covers the unrotated, unlimited case; its distance, mask and trigger values repeat the
    /// defaults above and must be changed together with them.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit) =>
        World.BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity, Far, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal);

    /// <summary>
    /// Orientation is required here too, and there is no shorter overload, so an unrotated sweep
    /// passes Quaternion.Identity.
    /// </summary>
    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.BoxCastAll(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers);

    /// <summary>Sweeps the capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Both points are cap centres, so the capsule reaches one radius beyond each: centres 2 apart
    /// with radius 0.5 make a capsule 3 long.
    /// </summary>
    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = Far, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, triggers);

    // ---- overlaps ----

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(position, radius, layerMask, triggers);

    /// <summary>
    /// The caller provides the array and can reuse it between calls; go by the returned count
    /// rather than the array's length when reading it.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphereNonAlloc(position, radius, results, layerMask, triggers);

    /// <summary>
    /// Answers only yes or no, for callers that do not need the colliders themselves.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(position, radius, layerMask, triggers);

    /// <summary>
    /// Takes half extents, like the box casts, and an explicit orientation for the same reason.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    /// <summary>
    /// The mask and trigger values written out here mirror the defaults of the longer overload;
    /// keep the two in step.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) =>
        World.OverlapBox(center, halfExtents, Quaternion.Identity, AllLayers, QueryTriggerInteraction.UseGlobal);

    /// <summary>
    /// The buffer comes before the orientation, unlike in OverlapBox, where the orientation
    /// directly follows the extents.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, triggers);

    /// <summary>
    /// The default mask is DefaultRaycastLayers, while CheckSphere and the OverlapBox methods
    /// default to AllLayers. With defaults, a collider on the "Ignore Raycast" layer is therefore
    /// left out here yet included by OverlapBox; pass a mask when the two must agree.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CheckBox(center, halfExtents, orientation, layerMask, triggers);

    /// <summary>
    /// Uses the same mask as the longer CheckBox, so adding an identity orientation to a call does
    /// not change its result.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents) =>
        World.CheckBox(center, halfExtents, Quaternion.Identity, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal);
}
