using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// Lets pointer events reach 3D objects: where no UI raycast target is under the pointer, a ray from the
/// camera (its own, else the main one) through the pointer picks the first collider on the event mask, and
/// down, up, click, drag, enter and exit go to that collider's object as they go to UI objects.
/// </summary>
public class PhysicsRaycaster : SceneComponent
{
    [Serialized] private LayerMask _eventMask = LayerMask.Everything;
    [Serialized] private float _maxDistance = 1000f;

    /// <summary>Layers whose colliders take pointer events.</summary>
    public LayerMask EventMask { get => _eventMask; set => _eventMask = value; }

    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0f, value); }

    /// <summary>The camera the rays start from: the raycaster's own, else the main camera.</summary>
    public Camera? EventCamera => GetComponent<Camera>() is { } own && own.IsActiveAndEnabled ? own : Camera.Main;

    /// <summary>The first collider under a screen point, as a raycast result (no graphic, no canvas); invalid when none.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        var camera = EventCamera;
        if (!IsActiveAndEnabled || camera is null || !camera.IsAlive()) return default;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!Morva.Engine.Physics.Physics.Raycast(ray, out var hit, _maxDistance, _eventMask, QueryTriggerInteraction.Ignore)) return default;
        return new RaycastResult(hit.SceneObject, null, null, 0, int.MinValue, screenPoint)
        {
            WorldPosition = hit.Point,
            WorldNormal = hit.Normal,
            Distance = hit.Distance,
        };
    }

    protected internal override void OnEnable()
    {
        var module = SceneObject.Scene?.Context.GetModule<UiModule>();
        if (module is not null) module.PhysicsRaycaster = this;
    }

    protected internal override void OnDisable()
    {
        var module = SceneObject.Scene?.Context.FindModule<UiModule>();
        if (module?.PhysicsRaycaster == this) module.PhysicsRaycaster = null;
    }
}
