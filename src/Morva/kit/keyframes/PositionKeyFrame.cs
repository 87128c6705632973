/*
 * Keys the object's world position once it has moved far enough from the last known one, and
 * blends between those keys on playback. Record passes the position to the base class, which picks
 * the frame from the timeline and links the key in. SetFrame goes through the base's key search
 * and comes back to Animate, which either smooths towards the value or jumps to it.
 */
using System.Numerics;

namespace Morva.Kit;

/// <summary>Records and plays back the object's world position.</summary>
public class PositionKeyFrame : KeyFrameProperty
{
    public float MinKeyDistance = 1f;

    // the keys live only while the object does: a copy starts with none
    [NonSerialized] public SortedList<int, FrameData<Vector3>> FrameContainer = new(KeyComparer.Instance);

    private Vector3 lastPosition;
    private Vector3 _smoothFrom, _smoothTo;

    public override void ConnectToAnimationObject(AnimationObject AO)
    {
        base.ConnectToAnimationObject(AO);
        lastPosition = Vector3.Zero;
    }

    public override bool Record()
    {
        var position = Transform.Position;
        // With MinKeyDistance 1 and a last position at the origin, a move to x = 0.6 stores
        // nothing and one to x = 1.2 does. Written negated so that a NaN distance also stores
        // nothing.
        if (!(Vector3.Distance(position, lastPosition) > MinKeyDistance)) return false;
        if (!RecordKey(position, FrameContainer)) return false;
        lastPosition = position;
        return true;
    }

    public override void AdvanceFrame(int frame)
    {
        if (CurrentFrame + 1 < FrameContainer.Count) CurrentFrame++;
    }

    public override void SetFrame(int frame) => CalculateFrame(frame, FrameContainer);

    public override void Animate(int startFrame, int endFrame, float percent)
    {
        var value = Vector3.Lerp(FrameContainer[startFrame].data, FrameContainer[endFrame].data, Math.Clamp(percent, 0f, 1f));
        // Playback moves the baseline too, so a later Record measures from the pose shown, not
        // from the last recorded one.
        lastPosition = value;
        if (Animated)
        {
            StopSmoothing();
            // Set before StartSmoothing, whose first step runs at once and already reads the
            // target.
            _smoothTo = value;
            StartSmoothing(FrameChunk());
        }
        else
        {
            // a jump: a smoothing still running towards an earlier key would drag the object back off it
            StopSmoothing();
            Transform.Position = value;
        }
    }

    public override void RemoveKeysFromTimeLine() => RemoveKeysFromTimeLine(FrameContainer);

    public override void ClearFrames()
    {
        base.ClearFrames();
        // Puts the baseline beyond the threshold (2 away when MinKeyDistance is 1), so the next
        // Record passes the distance test even if the object has not moved.
        lastPosition = Transform.Position + new Vector3(0, 0, MinKeyDistance + 1f);
        FrameContainer.Clear();
    }

    protected override void CaptureSmoothingStart() => _smoothFrom = Transform.Position;
    protected override void ApplySmoothing(float fraction) => Transform.Position = Vector3.Lerp(_smoothFrom, _smoothTo, fraction);
    protected override void FinishSmoothing() => Transform.Position = _smoothTo;

    protected override void OnDestroy()
    {
        StopSmoothing();
        Animated = false;
    }
}
