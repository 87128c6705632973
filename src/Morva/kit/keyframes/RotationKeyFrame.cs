using System.Numerics;
using Morva.Engine;

namespace Morva.Kit;

/// <summary>Records and plays back the object's world rotation.</summary>
public class RotationKeyFrame : KeyFrameProperty
{
    [NonSerialized] public SortedList<int, FrameData<Quaternion>> FrameContainer = new(KeyComparer.Instance);
    public float MinimumRotationForKey = 10f;

    private Quaternion _smoothFrom, _smoothTo;

    /// <summary>All four components 0 until first set; such a rotation reads as no turn at all.</summary>
    protected Quaternion lastRotation;

    public override void ConnectToAnimationObject(AnimationObject AO)
    {
        base.ConnectToAnimationObject(AO);
        if (RecordStartState)
        {
            var e = EngineMath.ToEuler(OrIdentity(lastRotation));
            lastRotation = EngineMath.Euler(e + new Vector3(0, MinimumRotationForKey + 1f, 0));
        }
    }

    /// <summary>The summed turn about the three Euler axes between two rotations, each axis the short way round.</summary>
    public static float RotationDifference(Quaternion a, Quaternion b)
    {
        var ea = EngineMath.ToEuler(OrIdentity(a));
        var eb = EngineMath.ToEuler(OrIdentity(b));
        return MathF.Abs(EngineMath.DeltaAngle(eb.X, ea.X)) + MathF.Abs(EngineMath.DeltaAngle(eb.Y, ea.Y)) + MathF.Abs(EngineMath.DeltaAngle(eb.Z, ea.Z));
    }

    // a rotation never set (all zero) would normalise to NaN and no difference would ever pass the threshold
    private static Quaternion OrIdentity(Quaternion q) => q.LengthSquared() < 1e-12f ? Quaternion.Identity : q;

    public override bool Record()
    {
        var rotation = Transform.Rotation;
        if (!(RotationDifference(rotation, lastRotation) > MinimumRotationForKey)) return false;
        if (!RecordKey(rotation, FrameContainer)) return false;
        lastRotation = rotation;
        return true;
    }

    public override void SetFrame(int frame) => CalculateFrame(frame, FrameContainer);

    public override void Animate(int startFrame, int endFrame, float percent)
    {
        var value = Quaternion.Slerp(FrameContainer[startFrame].data, FrameContainer[endFrame].data, Math.Clamp(percent, 0f, 1f));
        lastRotation = value;
        StopSmoothing();
        _smoothTo = value;
        StartSmoothing(FrameChunk());
    }

    public override void RemoveKeysFromTimeLine() => RemoveKeysFromTimeLine(FrameContainer);

    public override void ClearFrames()
    {
        base.ClearFrames();
        lastRotation = Quaternion.Identity;
        FrameContainer.Clear();
    }

    protected override void CaptureSmoothingStart() => _smoothFrom = Transform.Rotation;
    protected override void ApplySmoothing(float fraction) => Transform.Rotation = Quaternion.Slerp(_smoothFrom, _smoothTo, fraction);
    protected override void FinishSmoothing() => Transform.Rotation = _smoothTo;
}
