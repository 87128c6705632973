using System.Numerics;
using Morva.Engine;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Sets or animates a rect's world rotation about the view axis, in degrees, turning the short way round.</summary>
public class RectRotationLerper : LerperBase<RectTransform, float>
{
    protected override float Current
    {
        get
        {
            if (Target is not { } rt) return 0f;
            var q = rt.Rotation;
            // the angle about the view axis of a rotation that turns only about it
            return 2f * MathF.Atan2(q.Z, q.W) * EngineMath.Rad2Deg;
        }
    }

    protected override float Interpolate(float from, float to, float t)
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, from * EngineMath.Deg2Rad);
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, to * EngineMath.Deg2Rad);
        var q = Quaternion.Slerp(a, b, t);
        return 2f * MathF.Atan2(q.Z, q.W) * EngineMath.Rad2Deg;
    }

    protected override void ApplyRaw(float value)
    {
        if (Target is { } rt) rt.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * EngineMath.Deg2Rad);
    }
}
