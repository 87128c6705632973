using System.Numerics;
using Morva.Engine;

namespace Morva.Kit;

/// <summary>A launcher that lobs: aiming tilts it up by <see cref="LobAngle"/> and sets the throw that lands on the point.</summary>
public class LobLauncher : RigidbodyLauncher
{
    public float LobAngle = 30f;

    /// <summary>The gun's local rotation at start and at the last aim, before the tilt.</summary>
    public Quaternion AimedRotation = Quaternion.Identity;

    protected override void Start()
    {
        base.Start();
        AimedRotation = Transform.LocalRotation;
    }

    public override void Aim(Vector3 At, bool Body, bool Origin)
    {
        base.Aim(At, Body, Origin);
        AimedRotation = Transform.LocalRotation;
        if (Body) Transform.LocalRotation = Transform.LocalRotation * EngineMath.Euler(-LobAngle, 0, 0);
        var origin = this.Origin();
        if (origin is null) return;
        // no throw at that angle reaches the point: the ordinary charged shot stays
        var velocity = Utilities.BallisticVel(At, origin.Transform.Position, LobAngle);
        if (velocity != Vector3.Zero) SetBulletVelocity(velocity);
    }
}
