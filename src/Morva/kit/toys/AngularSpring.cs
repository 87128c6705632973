/*
 * Each physics step compares the body's axes with three rest axes, adds a restoring torque, then
 * scales down the spin left on each axis. The rest axes are read afresh from RestDirection while
 * it is alive, otherwise from the three vector fields, which start at zero and then give no
 * torque.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Turns its body back towards rest directions (those of <see cref="RestDirection"/> when set) and damps the
/// spin, axis by axis, by the damping curve read at how well the body lines up.
/// </summary>
public class AngularSpring : SceneComponent
{
    public SceneObject? RestDirection;
    public float SpringForce = 100f;
    public float Damper = 0.98f;
    public AnimationCurve DampCurve = new();
    public Vector3 RestDirectionForward;
    public Vector3 RestDirectionRight;
    public Vector3 RestDirectionUp;

    private Rigidbody? _body;

    protected override void FixedUpdate()
    {
        var body = ToyBody.Of(this, ref _body);
        if (body is null || body.IsKinematic) return;
        Vector3 F, R, U;
        if (RestDirection.IsAlive())
        {
            var rest = RestDirection.Transform;
            F = rest.Forward; R = rest.Right; U = rest.Up;
        }
        else
        {
            F = RestDirectionForward; R = RestDirectionRight; U = RestDirectionUp;
        }
        var t = Transform;
        var f = t.Forward; var r = t.Right; var u = t.Up;
        float s = SpringForce;
        // Each term is a partial dot product of a rest axis and a different body axis, so it
        // vanishes when they line up. With F (0, 0, 1), u.Z 0.5 and force 100, the x torque is
        // -50.
        var torque = new Vector3(
            -s * (F.Y * u.Y + F.Z * u.Z),
            -s * (R.X * f.X + R.Z * f.Z),
            -s * (U.Y * r.Y + U.X * r.X));
        if (torque != Vector3.Zero) body.AddRelativeTorque(torque);

        var curve = DampCurve;
        float kx = Damping(curve, F.Y * f.Y + F.Z * f.Z);
        float ky = Damping(curve, R.X * r.X + R.Z * r.Z);
        float kz = Damping(curve, U.Y * u.Y + U.X * u.X);
        var w = body.AngularVelocity;
        var damped = new Vector3(w.X * (1f - kx), w.Y * (1f - ky), w.Z * (1f - kz));
        if (damped != w) body.AngularVelocity = damped;
    }

    private float Damping(AnimationCurve? curve, float t)
    {
        float k = Damper * (curve?.Evaluate(t) ?? 0f);
        // A non-finite product counts as no damping, since clamping would let NaN through to the
        // velocity. Damper 0.98 and a curve value of 0.5 give 0.49, so the axis keeps 51% of its
        // spin.
        return ToyBody.Clamp(float.IsFinite(k) ? k : 0f, 0f, Damper);
    }
}
