/*
 * Start caches the Rigidbody and schedules StartChecking after BufferTime; until that has run,
 * FixedUpdate returns early, so an object that begins at rest has time to pick up speed.
 */
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>After a buffer time, removes its object when it moves slower or faster than its limits.</summary>
[RequireComponent(typeof(Rigidbody))]
public class VelocityDestroy : SceneComponent
{
    public float MinVelocityForDestroy = 0.1f;
    public float MaxVelocityForDestroy = 99999f;
    public float BufferTime = 1f;
    public bool ObjectPooled;

    private Rigidbody? _body;
    private bool _checking;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        Invoke(nameof(StartChecking), BufferTime);
    }

    public void StartChecking() => _checking = true;

    protected override void FixedUpdate()
    {
        if (!_checking || !_body.IsAlive()) return;
        float speed = _body.Velocity.Length();
        // Both comparisons are strict: at the default minimum a speed of exactly 0.1 stays, while
        // 0.05 removes the object.
        if (speed < MinVelocityForDestroy || speed > MaxVelocityForDestroy) KitRemoval.Remove(SceneObject, ObjectPooled);
    }
}
