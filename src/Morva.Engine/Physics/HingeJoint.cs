using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>
/// Hinges its object's rigid body to a connected body (or to a fixed point of the world when there is none)
/// about an axis through an anchor. The joint takes the bodies' poses at the next physics step after it is
/// set up or changed; destroying or disabling the component removes the joint.
/// </summary>
public sealed class HingeJoint : Component
{
    [Serialized] private Rigidbody? _connectedBody;
    [Serialized] private Vector3 _anchor;
    [Serialized] private Vector3 _axis = Vector3.UnitX;
    [Serialized] private bool _autoConfigureConnectedAnchor = true;
    [Serialized] private Vector3 _connectedAnchor;
    [Serialized] private bool _useLimits;
    [Serialized] private JointLimits _limits = new(-180f, 180f);

    internal JointRecord? _record;
    private PhysicsWorld? _world;

    /// <summary>The body at the other end; null hinges to the world.</summary>
    public Rigidbody? ConnectedBody { get => _connectedBody; set { _connectedBody = value; Changed(); } }

    /// <summary>The hinge point in the object's own space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Changed(); } }

    /// <summary>The hinge axis in the object's own space.</summary>
    public Vector3 Axis { get => _axis; set { _axis = value; Changed(); } }

    /// <summary>When set, the connected anchor is wherever the anchor is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; Changed(); }
    }

    /// <summary>The hinge point in the connected body's space, or in world space without a connected body.</summary>
    public Vector3 ConnectedAnchor
    {
        get
        {
            if (!_autoConfigureConnectedAnchor) return _connectedAnchor;
            var world = Transform.TransformPoint(_anchor);
            return _connectedBody.IsAlive() ? _connectedBody.Transform.InverseTransformPoint(world) : world;
        }
        set { _connectedAnchor = value; if (!_autoConfigureConnectedAnchor) Changed(); }
    }

    public bool UseLimits { get => _useLimits; set { _useLimits = value; Changed(); } }
    public JointLimits Limits { get => _limits; set { _limits = value; Changed(); } }

    /// <summary>The hinge's turn from where it was made, in degrees.</summary>
    public float Angle => _record?.Angle ?? 0f;

    internal Vector3 ConfiguredConnectedAnchor => _connectedAnchor;

    private void Changed() => _record?.MarkDirty();

    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.ForComponent(this);
        _world?.AddJoint(this);
    }

    protected internal override void OnDisable()
    {
        _world?.RemoveJoint(this);
        _world = null;
    }

    protected internal override void OnCloned(Component source) => _record = null;
}
