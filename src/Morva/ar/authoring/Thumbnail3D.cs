using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Ar.Authoring;

/// <summary>
/// A palette cell's 3D picture of a content template: a disabled copy of the template on the thumbnail layer,
/// fitted into the slot (this object's parent) on the next frame, while the slot turns slowly to and fro.
/// </summary>
[RequireComponent(typeof(MeshFilter))]
[RequireComponent(typeof(MeshRenderer))]
public class Thumbnail3D : SceneComponent
{
    /// <summary>Share of the slot the fitted model's greatest side takes.</summary>
    public const float FitSize = 0.9f;

    public SceneObject? ObjectInSlot;
    public bool rotateOverTime = true;
    public MeshRenderer? render;
    public MeshFilter? filter;

    /// <summary>Whether a copy is shown.</summary>
    public bool PooledObj;

    public ObjectPool? connectedPool;

    /// <summary>The layer the copy had before it was inserted.</summary>
    public int OriginalObjectMask;

    /// <summary>The thumbnails' layer ("Scene Authoring UI").</summary>
    public int UIMask = 8;

    public bool _updateTransform;
    public Vector3 OriginalScale;
    public SinusoidalRotateOverTime? rotator;

    private Transform Slot => Transform.Parent ?? Transform;

    protected override void Awake()
    {
        render = GetComponent<MeshRenderer>();
        filter = GetComponent<MeshFilter>();
        if (!rotateOverTime) return;
        var slot = Slot.SceneObject;
        rotator = slot.GetComponent<SinusoidalRotateOverTime>();
        if (rotator is null)
        {
            rotator = slot.AddComponent<SinusoidalRotateOverTime>();
            rotator.OriginRotation = new Vector3(0, 180, 0);
        }
    }

    /// <summary>Shows a copy of the pool's template; false (the palette shows the 2D picture) for a template of particles only.</summary>
    public bool InsertObjectPool(ObjectPool pool, float canvasScale)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (rotator is not null) rotator.Enabled = true;
        var template = pool.pooledObject;
        if (!template.IsAlive()) return false;
        if (template!.GetComponentsInChildren<ParticleSystem>(true).Length > 0
            && template.GetComponentsInChildren<MeshRenderer>(true).Length == 0
            && template.GetComponentsInChildren<SkinnedMeshRenderer>(true).Length == 0)
            return false;

        var copy = Instantiate(template);
        copy.SetActive(true);
        OriginalScale = copy.Transform.LocalScale;
        var settings = copy.GetComponent<ThumbnailSettingsOverride>();
        // a world-space canvas and its graphics are how a text object draws: left on, they show its style
        foreach (var component in copy.GetComponentsInChildren<SceneComponent>(true))
            if (component is not (Canvas or Graphic) && (settings is null || !settings.IgnoreDisable.Contains(component)))
                component.Enabled = false;
        // the copy's text sits over the cell's button: it must not take the cell's taps
        foreach (var graphic in copy.GetComponentsInChildren<Graphic>(true)) graphic.RaycastTarget = false;
        foreach (var body in copy.GetComponentsInChildren<Rigidbody>(true)) body.IsKinematic = true;
        SetEffectsActive(copy, false);

        var slot = Slot;
        slot.LocalScale = Vector3.One;
        copy.Transform.SetParent(slot, false);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
        OriginalObjectMask = copy.Layer;
        Utilities.RecursiveSetLayer(UIMask, copy);

        if (settings is not null)
        {
            if (settings.OverrideScale) slot.LocalScale = new Vector3(settings.ScaleOverride);
            if (settings.OverrideRotations)
            {
                if (rotator is not null) rotator.Enabled = false;
                slot.LocalRotation = EngineMath.Euler(settings.RotationOverrideSettings);
            }
        }
        ObjectInSlot = copy;
        PooledObj = true;
        connectedPool = pool;
        _updateTransform = true;
        return true;
    }

    protected override void Update()
    {
        if (!_updateTransform) return;
        _updateTransform = false;
        if (ObjectInSlot.IsAlive()) Fit(ObjectInSlot!);
    }

    // the model's own colliders sized to the slot and centred in it. The size is measured in the slot's units:
    // measured in the world, the slot's own scale (a template's override, the cell's canvas units) would be undone
    // and every model would come out 0.9 world units (under a screen-space canvas, under a pixel) across. Each
    // side is measured by its own axis: a screen-space canvas scales depth unlike width and height, and a side
    // read against the deepest axis would come out too short, so a wide model would overflow its cell.
    private void Fit(SceneObject copy)
    {
        var bounds = Utilities.GetColliderBounds(copy);
        var size = bounds.Size;
        // nothing to measure: the copy stays as inserted
        if (size == Vector3.Zero) return;
        var slotScale = Slot.LossyScale;
        float g = MathF.Max(InSlot(size.X, slotScale.X), MathF.Max(InSlot(size.Y, slotScale.Y), InSlot(size.Z, slotScale.Z)));
        float scale = FitSize / g;
        if (!float.IsFinite(scale) || scale <= 0) scale = 1f;
        // the bounds' centre from the copy's origin, in the slot's units at the copy's present scale
        var fromOrigin = Slot.InverseTransformPoint(bounds.Center) - copy.Transform.LocalPosition;
        float present = copy.Transform.LocalScale.X;
        var offset = present > 0 ? -fromOrigin / present * scale : Vector3.Zero;
        copy.Transform.LocalScale = new Vector3(scale);
        copy.Transform.LocalPosition = offset;
    }

    private static float InSlot(float side, float slotScale) => MathF.Abs(slotScale) > 0 ? side / MathF.Abs(slotScale) : side;

    /// <summary>Empties the slot: the copy gets its components, physics, effects and layer back and is destroyed.</summary>
    public void ResetSlot()
    {
        if (render is not null) render.SharedMaterial = null;
        if (filter is not null) filter.SharedMesh = null;
        var copy = ObjectInSlot;
        if (PooledObj && copy.IsAlive())
        {
            foreach (var component in copy!.GetComponentsInChildren<Behaviour>(true)) component.Enabled = true;
            foreach (var body in copy.GetComponentsInChildren<Rigidbody>(true)) body.IsKinematic = false;
            SetEffectsActive(copy, true);
            Utilities.RecursiveSetLayer(OriginalObjectMask, copy);
            Destroy(copy);
        }
        ObjectInSlot = null;
        PooledObj = false;
        connectedPool = null;
        _updateTransform = false;
    }

    private static void SetEffectsActive(SceneObject copy, bool active)
    {
        foreach (var particles in copy.GetComponentsInChildren<ParticleSystem>(true)) particles.SceneObject.SetActive(active);
        foreach (var light in copy.GetComponentsInChildren<Light>(true)) light.SceneObject.SetActive(active);
    }
}
