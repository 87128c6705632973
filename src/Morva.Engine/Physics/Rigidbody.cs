using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation: the colliders on it and on its children (up to the next rigid
/// body) move with it. Forces added in <see cref="ForceMode.Force"/> or <see cref="ForceMode.Acceleration"/> act
/// during the next physics step; impulses and velocity changes act at once.
/// </summary>
public sealed class Rigidbody : Component
{
    [Serialized] private float _mass = 1f;
    [Serialized] private float _drag;
    [Serialized] private float _angularDrag = 0.05f;
    [Serialized] private bool _useGravity = true;
    [Serialized] private bool _isKinematic;
    [Serialized] private RigidbodyConstraints _constraints;
    [Serialized] private Vector3 _velocity;
    [Serialized] private Vector3 _angularVelocity;

    internal BodyRecord? _record;
    private PhysicsWorld? _world;

    // accumulated until the next step
    internal Vector3 _force, _torque, _angularAcceleration;
    internal Vector3? _movePosition;
    internal Quaternion? _moveRotation;
    internal Vector3 _velocityBeforeStep;
    internal Vector3 _velocityPending => _velocity;
    internal Vector3 _angularVelocityPending => _angularVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"mass must be positive and finite, not {value}");
            _mass = value;
            _record?.MassChanged();
        }
    }

    /// <summary>Linear drag: each second the velocity loses about this fraction.</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, value); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; _record?.Configure(); }
    }

    /// <summary>A kinematic body is moved only by its transform or <see cref="MovePosition"/>; forces do not act on it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; _record?.Configure(); }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; _record?.Configure(); }
    }

    /// <summary>Stops the simulation from turning the body (forces and contacts still move it).</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 Velocity
    {
        get => _record?.GetVelocity() ?? _velocity;
        set
        {
            if (!IsFinite(value)) throw new ArgumentException($"velocity must be finite, not {value}", nameof(value));
            _velocity = value;
            _record?.SetVelocity(value);
        }
    }

    /// <summary>Angular velocity in radians per second, in world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _record?.GetAngularVelocity() ?? _angularVelocity;
        set
        {
            if (!IsFinite(value)) throw new ArgumentException($"angular velocity must be finite, not {value}", nameof(value));
            _angularVelocity = value;
            _record?.SetAngularVelocity(value);
        }
    }

    /// <summary>The body's position as the simulation sees it (the transform's position between steps).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { Transform.Position = value; _world?.SyncBody(this); }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; _world?.SyncBody(this); }
    }

    public Vector3 WorldCenterOfMass => Transform.Position;

    public bool IsSleeping => _record is not null && !_record.IsAwake;

    public void Sleep() => _record?.Sleep();
    public void WakeUp() => _record?.WakeUp();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { Debug.LogError($"Rigidbody '{Name}': ignored a non-finite force {force}"); return; }
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        _record?.WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>A force applied at a world point: it pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>A torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { Debug.LogError($"Rigidbody '{Name}': ignored a non-finite torque {torque}"); return; }
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += _record?.InverseInertiaTimes(torque) ?? torque / _mass; break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        _record?.WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>
    /// Moves the body to a position during the next physics step. A kinematic body sweeps there and pushes what is
    /// in the way; a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) { Debug.LogError($"Rigidbody '{Name}': ignored a non-finite position {position}"); return; }
        if (_isKinematic && _record is not null) { _movePosition = position; _record.WakeUp(); }
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (_isKinematic && _record is not null) { _moveRotation = rotation; _record.WakeUp(); }
        else Rotation = rotation;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.ForComponent(this);
        _world?.AddRigidbody(this);
    }

    protected internal override void OnDisable()
    {
        if (_record is not null) { _velocity = _record.GetVelocity(); _angularVelocity = _record.GetAngularVelocity(); }
        _world?.RemoveRigidbody(this);
        _world = null;
    }

    protected internal override void OnCloned(Component source)
    {
        _record = null;
        if (source is Rigidbody rb) { _velocity = rb.Velocity; _angularVelocity = rb.AngularVelocity; }
    }
}
