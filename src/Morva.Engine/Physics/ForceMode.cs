namespace Morva.Engine.Physics;

/// <summary>How a force or torque is applied to a rigid body.</summary>
public enum ForceMode
{
    /// <summary>Continuous force over the next physics step, depending on mass.</summary>
    Force = 0,
    /// <summary>Continuous acceleration over the next physics step, ignoring mass.</summary>
    Acceleration = 5,
    /// <summary>Instant change of momentum, depending on mass.</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity, ignoring mass.</summary>
    VelocityChange = 2,
}
