using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Within <see cref="MaxDistance"/> of <see cref="OrbitTarget"/>, pushes the creature sideways around it, on the
/// side towards which its move target lies, so it swings round instead of going through.
/// </summary>
public class OrbitalMovementBehaviour : AIBehaviour
{
    /// <summary>A target within this angle of the creature, seen from the orbit target, needs no swing.</summary>
    public const float SameSideDegrees = 20f;

    public SceneObject? OrbitTarget;
    public float MaxDistance = 10f;
    public float MaxOrbitWeight = 3f;
    /// <summary>The push's weight by distance (as a fraction of <see cref="MaxDistance"/>); full by default.</summary>
    public AnimationCurve OrbitCurve = AnimationCurve.Constant(0f, 1f, 1f);

    protected override void FixedUpdate()
    {
        var brain = ConnectedBrain;
        if (!brain.IsAlive() || brain.HasArrived) return;
        var orbit = OrbitTarget;
        if (!orbit.IsAlive())
        {
            KitWarnings.Once(this, nameof(OrbitTarget));
            return;
        }
        var position = Transform.Position;
        var centre = orbit.Transform.Position;
        var r = centre - position;
        float d = r.Length();
        if (d >= MaxDistance || d < 1e-6f) return;
        var tangent = Vector3.Cross(EngineMath.Up, r / d);
        // straight above or below the orbit target there is no side to swing to
        if (tangent.LengthSquared() < 1e-10f) return;
        var toTarget = brain.MoveTarget - position;
        float s = toTarget.LengthSquared() > 1e-12f ? Vector3.Dot(tangent.Normalized(), toTarget.Normalized()) : 0f;
        float sign = MathF.Abs(s) < 1e-6f ? 1f : MathF.Sign(s);
        if (EngineMath.Angle(centre - brain.MoveTarget, r) <= SameSideDegrees) return;
        float weight = OrbitCurve is null ? 1f : OrbitCurve.Evaluate(Math.Clamp(d / MaxDistance, 0f, 1f));
        Push(tangent * weight * MaxOrbitWeight * sign);
    }
}
