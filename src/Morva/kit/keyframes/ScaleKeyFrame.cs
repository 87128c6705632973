/*
 * Keys the object's local scale when it differs enough from the last known one, and smooths
 * between the keys on playback. Frame choice, key links and the stepping of the smoothing come
 * from the base class; the overrides here supply the scale to read, blend and set.
 */
using System.Numerics;

namespace Morva.Kit;

/// <summary>Records and plays back the object's local scale.</summary>
public class ScaleKeyFrame : KeyFrameProperty
{
    [NonSerialized] public SortedList<int, FrameData<Vector3>> FrameContainer = new(KeyComparer.Instance);
    public float ScaleMagBeforeKey = 0.2f;
    public Vector3 lastScale;

    private Vector3 _smoothFrom, _smoothTo;

    public override void ConnectToAnimationObject(AnimationObject AO)
    {
        base.ConnectToAnimationObject(AO);
        // Follows the base call, whose start key would overwrite it; the shifted baseline lets the
        // next Record pass the threshold with an unchanged scale.
        if (RecordStartState) lastScale = Transform.LocalScale + new Vector3(0, 0, ScaleMagBeforeKey + 1f);
    }

    public override bool Record()
    {
        var scale = Transform.LocalScale;
        // Measures the length over all three axes: from 1 to 1.1 on each gives about 0.17 and no
        // key, to 1.2 about 0.35 and a key.
        if (!((scale - lastScale).Length() > ScaleMagBeforeKey)) return false;
        if (!RecordKey(scale, FrameContainer)) return false;
        lastScale = scale;
        return true;
    }

    public override void SetFrame(int frame) => CalculateFrame(frame, FrameContainer);

    public override void Animate(int startFrame, int endFrame, float percent)
    {
        var value = Vector3.Lerp(FrameContainer[startFrame].data, FrameContainer[endFrame].data, Math.Clamp(percent, 0f, 1f));
        lastScale = value;
        StopSmoothing();
        _smoothTo = value;
        StartSmoothing(FrameChunk());
    }

    public override void RemoveKeysFromTimeLine() => RemoveKeysFromTimeLine(FrameContainer);

    public override void ClearFrames()
    {
        base.ClearFrames();
        lastScale = Transform.LocalScale + new Vector3(0, 0, ScaleMagBeforeKey + 0.1f);
        FrameContainer.Clear();
    }

    protected override void CaptureSmoothingStart() => _smoothFrom = Transform.LocalScale;
    protected override void ApplySmoothing(float fraction) => Transform.LocalScale = Vector3.Lerp(_smoothFrom, _smoothTo, fraction);
    protected override void FinishSmoothing() => Transform.LocalScale = _smoothTo;
}
