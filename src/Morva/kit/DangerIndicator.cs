using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Raises its events when a fast body heads at the reference within range, and when none does any more.</summary>
public class DangerIndicator : SceneComponent
{
    private const float ConeDegrees = 10f;

    /// <summary>What is endangered; unset means the main (AR) camera.</summary>
    public SceneObject? DangerPositionalReference;
    public float DangerDistance = 3f;
    public float DangerRigidSpeed = 3f;
    public LayerMask DangerousObjects = new(Physics.AllLayers);
    public UiEvent DangerFoundCallback = new();
    public UiEvent DangerLostCallback = new();
    private bool found;
    private readonly Collider[] _near = new Collider[64];

    protected override void FixedUpdate()
    {
        var reference = DangerPositionalReference.IsAlive() ? DangerPositionalReference!.Transform : Camera.Main?.Transform;
        if (reference is null) return;
        var at = reference.Position;
        int n = Physics.OverlapSphereNonAlloc(at, DangerDistance, _near, DangerousObjects.Value);
        bool danger = false;
        for (int i = 0; i < n && !danger; i++) danger = IsDanger(_near[i], at, DangerRigidSpeed);
        if (danger && !found) { found = true; DangerFoundCallback.Invoke(); }
        else if (!danger && found) { found = false; DangerLostCallback.Invoke(); }
    }

    /// <summary>Whether the collider's body moves faster than the speed and within the cone towards the point.</summary>
    public static bool IsDanger(Collider c, Vector3 at, float speed)
    {
        var body = c.AttachedRigidbody;
        if (body is null) return false;
        var v = body.Velocity;
        if (v.Length() <= speed) return false;
        var to = at - body.Transform.Position;
        if (to.LengthSquared() < 1e-8f) return true;
        float cos = Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(to));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI) < ConeDegrees;
    }
}
